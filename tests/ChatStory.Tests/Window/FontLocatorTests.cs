/*
 * Checks which regular, bold and italic files FontLocator settles on, and what it logs on the way.
 * Most tests go through the Locator helper, which swaps the pattern lookup, the file check and the
 * well-known paths for in-memory ones, so fonts installed on the machine do not affect them. They
 * call Locate with a chosen path or null, then inspect the faces and the recorded log. The last
 * test instead runs the static CheckFile on real files in a temporary folder.
 */
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.Window;

public class FontLocatorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the log starts empty and line counts cover one
    /// Locate call.
    /// </summary>
    private readonly RecordingLog _log = new();

    /// <summary>
    /// A path passes only if it is listed in usable; otherwise its problem is the text given in
    /// problems, or MissingFile. A pattern without an entry answers null.
    /// </summary>
    private FontLocator Locator(Dictionary<string, string?> fontconfig, HashSet<string> usable, Dictionary<string, string>? problems = null,
        string[]? wellKnownRegular = null, string[]? wellKnownBold = null) =>
        new(_log,
            pattern => fontconfig.GetValueOrDefault(pattern),
            path => usable.Contains(path) ? new([], null) : new(null, problems?.GetValueOrDefault(path) ?? FontLocator.MissingFile),
            style => style switch
            {
                FontStyle.Bold => wellKnownBold ?? [],
                FontStyle.Regular => wellKnownRegular ?? [],
                _ => [],
            });

    [Fact]
    public void Fontconfig_answers_are_used_when_the_files_are_usable()
    {
        var faces = Locator(
            new() { ["sans-serif"] = "/f/Sans.ttf", ["sans-serif:bold"] = "/f/Sans-Bold.ttf", ["sans-serif:italic"] = "/f/Sans-Oblique.ttf" },
            ["/f/Sans.ttf", "/f/Sans-Bold.ttf", "/f/Sans-Oblique.ttf"]).Locate(null);

        Assert.Equal(("/f/Sans.ttf", "/f/Sans-Bold.ttf", "/f/Sans-Oblique.ttf"), faces.Paths);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_font_option_is_logged_once_and_the_system_font_is_used()
    {
        var faces = Locator(new() { ["sans-serif"] = "/f/Sans.ttf" }, ["/f/Sans.ttf"]).Locate("/nope/Mine.ttf");

        Assert.Equal("/f/Sans.ttf", faces.Regular?.Path);
        Assert.Same(faces.Regular, faces.Bold); // no bold anywhere: the regular face, read once
        // Single also fails on a second line, so falling back for the bold face must stay silent.
        var line = Assert.Single(_log.Lines);
        Assert.Contains("/nope/Mine.ttf", line);
    }

    [Fact]
    public void An_unreadable_fontconfig_answer_falls_back_to_well_known_paths()
    {
        var faces = Locator(
            new() { ["sans-serif"] = "/f/Broken.ttf" },
            ["/usr/share/fonts/B.ttf", "/usr/share/fonts/B-Bold.ttf"],
            new() { ["/f/Broken.ttf"] = "not a TrueType or OpenType font" },
            wellKnownRegular: ["/usr/share/fonts/A.ttf", "/usr/share/fonts/B.ttf"],
            wellKnownBold: ["/usr/share/fonts/B-Bold.ttf"]).Locate(null);

        Assert.Equal("/usr/share/fonts/B.ttf", faces.Regular?.Path);
        Assert.Equal("/usr/share/fonts/B-Bold.ttf", faces.Bold?.Path);
        var line = Assert.Single(_log.Lines); // the absent well-known A.ttf is not worth a line
        Assert.Contains("/f/Broken.ttf", line);
    }

    [Fact]
    public void Nothing_usable_means_the_built_in_font()
    {
        var faces = Locator(new(), [], wellKnownRegular: ["/x/A.ttf"]).Locate(null);

        Assert.Equal(FontFaces.BuiltIn, faces);
        Assert.Contains("built-in", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_chosen_font_brings_its_own_bold_sibling()
    {
        // The system's bold is usable too, which proves the sibling wins over it; with no italic
        // anywhere, the regular path fills the third place.
        var faces = Locator(new() { ["sans-serif:bold"] = "/f/Other-Bold.ttf" },
            ["/my/Story-Regular.ttf", "/my/Story-Bold.ttf", "/f/Other-Bold.ttf"]).Locate("/my/Story-Regular.ttf");

        Assert.Equal(("/my/Story-Regular.ttf", "/my/Story-Bold.ttf", "/my/Story-Regular.ttf"), faces.Paths);
    }

    [Fact]
    public void Real_files_are_checked_for_a_font_header()
    {
        var dir = Directory.CreateTempSubdirectory();
        // A failed assertion or a skip leaves by exception, so the folder is removed in finally.
        try
        {
            var notFont = Path.Combine(dir.FullName, "fake.ttf");
            File.WriteAllText(notFont, "hello");
            var wrongKind = Path.Combine(dir.FullName, "fake.woff");
            File.WriteAllBytes(wrongKind, [0, 1, 0, 0]);
            // a font's first bytes and nothing after them: the native loader would read past the end
            var headerOnly = Path.Combine(dir.FullName, "header.ttf");
            // The sixth byte announces 9 tables: a 12-byte header and 9 entries of 16 bytes need
            // 156 bytes, but the file has 14.
            File.WriteAllBytes(headerOnly, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0]);
            const string sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            // Skipping ends the test here, so the checks below need this font installed.
            Assert.SkipUnless(File.Exists(sans), "needs the DejaVu fonts");
            var font = Path.Combine(dir.FullName, "real.ttf");
            File.Copy(sans, font);

            Assert.Equal(FontLocator.MissingFile, FontLocator.CheckFile(Path.Combine(dir.FullName, "none.ttf")));
            Assert.Equal(FontLocator.IsFolder, FontLocator.CheckFile(dir.FullName));
            // A folder named like a font must still be reported as a folder.
            Assert.Equal(FontLocator.IsFolder, FontLocator.CheckFile(Directory.CreateDirectory(Path.Combine(dir.FullName, "folder.ttf")).FullName));
            Assert.NotNull(FontLocator.CheckFile(notFont));
            Assert.NotNull(FontLocator.CheckFile(wrongKind));
            Assert.NotNull(FontLocator.CheckFile(headerOnly));
            Assert.Null(FontLocator.CheckFile(font));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
