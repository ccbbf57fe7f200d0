using System.Diagnostics;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Finds the font files to draw with. For each style, in order: the file given with <c>--font</c> (with its
/// bold or italic sibling, if any), the system's sans-serif through fontconfig, well-known install paths, and
/// finally the built-in font. A candidate that is missing or unreadable gets one log line and the next one is tried.
/// </summary>
public sealed class FontLocator
{
    private static readonly string[] WellKnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] WellKnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static readonly string[] WellKnownItalic =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Italic.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Italic.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Italic.ttf",
        "/usr/share/fonts/noto/NotoSans-Italic.ttf",
        @"C:\Windows\Fonts\segoeuii.ttf",
        @"C:\Windows\Fonts\ariali.ttf",
        "/System/Library/Fonts/Supplemental/Arial Italic.ttf",
        "/Library/Fonts/Arial Italic.ttf",
    ];

    private readonly ILog _log;
    private readonly Func<string, string?> _fontconfig;
    private readonly Func<string, FontRead> _read;
    private readonly Func<FontStyle, IReadOnlyList<string>> _wellKnown;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);

    /// <param name="fontconfig">Pattern to file ("sans-serif:bold"); null when there is no answer. Defaults to <c>fc-match</c>.</param>
    /// <param name="read">A file's checked bytes, or why it cannot be used. Defaults to <see cref="ReadFile"/>.</param>
    /// <param name="wellKnown">Install paths to try per style. Defaults to common Linux, Windows and macOS paths.</param>
    public FontLocator(ILog log, Func<string, string?>? fontconfig = null, Func<string, FontRead>? read = null,
        Func<FontStyle, IReadOnlyList<string>>? wellKnown = null)
    {
        _log = log;
        _fontconfig = fontconfig ?? Prefetched;
        _read = read ?? ReadFile;
        _wellKnown = wellKnown ?? DefaultWellKnown;
    }

    /// <summary>
    /// The faces to draw with, each file read once and checked here (off the window's thread, where it can): the
    /// faces carry those bytes.
    /// </summary>
    public FontFaces Locate(string? overridePath)
    {
        FontFile? userFont = null;
        if (!string.IsNullOrWhiteSpace(overridePath))
            userFont = Usable(overridePath, "the font given with --font", reportMissing: true);

        var regular = userFont ?? Search(FontStyle.Regular);
        if (regular == null)
        {
            _log.Write("No usable font file found: using the built-in font.");
            return FontFaces.BuiltIn;
        }
        // A chosen file keeps its own family: its bold and italic come from beside it, or are the file itself.
        var bold = userFont != null ? Sibling(userFont, FontStyle.Bold) ?? userFont : Search(FontStyle.Bold) ?? regular;
        var italic = userFont != null ? Sibling(userFont, FontStyle.Italic) ?? userFont : Search(FontStyle.Italic) ?? regular;
        return new FontFaces(regular, bold, italic);
    }

    private FontFile? Search(FontStyle style)
    {
        var pattern = style switch
        {
            FontStyle.Bold => "sans-serif:bold",
            FontStyle.Italic => "sans-serif:italic",
            _ => "sans-serif",
        };
        if (_fontconfig(pattern) is { Length: > 0 } found && Usable(found, "fontconfig's " + pattern, reportMissing: true) is { } ok)
            return ok;
        foreach (var path in _wellKnown(style))
            if (Usable(path, null, reportMissing: false) is { } known) return known;
        return null;
    }

    private FontFile? Sibling(FontFile file, FontStyle style)
    {
        var dir = Path.GetDirectoryName(file.Path) ?? "";
        var ext = Path.GetExtension(file.Path);
        var stem = Path.GetFileNameWithoutExtension(file.Path);
        foreach (var suffix in new[] { "-Regular", "-Book", "-Medium" })
            if (stem.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) { stem = stem[..^suffix.Length]; break; }
        var names = style == FontStyle.Bold ? new[] { "-Bold" } : new[] { "-Italic", "-Oblique" };
        foreach (var name in names)
            if (Usable(Path.Combine(dir, stem + name + ext), null, reportMissing: false) is { } sibling) return sibling;
        return null;
    }

    /// <summary>The file, read and checked, when it can be used; otherwise null, after one log line (a file that merely does not exist is only reported when asked).</summary>
    private FontFile? Usable(string path, string? what, bool reportMissing)
    {
        if (!_files.TryGetValue(path, out var file))
        {
            var read = _read(path);
            _files[path] = file = read.Problem == null && read.Data != null ? new FontFile(path, read.Data) : null;
            if (file == null) Report(path, what, reportMissing, read.Problem ?? "cannot be read");
        }
        return file;
    }

    private void Report(string path, string? what, bool reportMissing, string problem)
    {
        var missing = problem == MissingFile;
        if ((reportMissing || !missing) && _reported.Add(path))
            _log.Write($"Font {path}{(what != null ? $" ({what})" : "")}: {problem}; trying the next one.");
    }

    public const string MissingFile = "file not found";
    public const string IsFolder = "a folder, not a font file";

    /// <summary>A file's bytes when it can be used, or why not.</summary>
    public readonly record struct FontRead(byte[]? Data, string? Problem);

    /// <summary>
    /// The file's bytes, read once, when it exists, can be read and is a TrueType font that the native loader reads
    /// safely (see <see cref="FontCheck"/>) and that draws the story's letters; otherwise why not.
    /// </summary>
    public static FontRead ReadFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new(null, IsFolder);
            if (!File.Exists(path)) return new(null, MissingFile);
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext != ".ttf" && ext != ".otf") return new(null, "not a .ttf or .otf file");
            var data = Persistence.RegularFile.ReadAll(path);
            if (data.Length < 12) return new(null, "too short to be a font");
            // The native loader trusts the bytes: every read it will make is checked here first, and only then
            // are they rasterised once, to see that the letters draw ink.
            var problem = FontCheck.Problem(data, FontCache.Codepoints) ?? (FontCache.DrawsText(data) ? null : "its letters draw no ink");
            return problem == null ? new(data, null) : new(null, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, "cannot be read (" + e.Message + ")");
        }
    }

    /// <summary>Null when the file can be used (see <see cref="ReadFile"/>); otherwise why not.</summary>
    public static string? CheckFile(string path) => ReadFile(path).Problem;

    private static IReadOnlyList<string> DefaultWellKnown(FontStyle style) => style switch
    {
        FontStyle.Bold => WellKnownBold,
        FontStyle.Italic => WellKnownItalic,
        _ => WellKnownRegular,
    };

    private static readonly string[] Patterns = ["sans-serif", "sans-serif:bold", "sans-serif:italic"];
    private static Dictionary<string, Task<string?>>? _prefetch;

    /// <summary>
    /// Starts asking fontconfig for the three faces at once, in the background, so the answers are ready
    /// (or nearly) by the time the window needs them instead of costing three child processes in a row.
    /// </summary>
    public static void Prefetch()
    {
        if (_prefetch != null) return;
        _prefetch = Patterns.ToDictionary(p => p, p => Task.Run(() => FcMatch(p)));
    }

    private static string? Prefetched(string pattern)
    {
        Prefetch();
        return _prefetch!.TryGetValue(pattern, out var answer) ? answer.GetAwaiter().GetResult() : FcMatch(pattern);
    }

    /// <summary>Asks fontconfig for the file of a pattern; null when it is not installed, fails or takes too long.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0 || !output.Wait(500)) return null;
            var file = output.Result.Trim();
            return file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
