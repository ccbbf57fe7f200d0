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
    private readonly Func<string, string?> _problemWith;
    private readonly Func<FontStyle, IReadOnlyList<string>> _wellKnown;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <param name="fontconfig">Pattern to file ("sans-serif:bold"); null when there is no answer. Defaults to <c>fc-match</c>.</param>
    /// <param name="problemWith">Why a file cannot be used, or null when it can. Defaults to <see cref="CheckFile"/>.</param>
    /// <param name="wellKnown">Install paths to try per style. Defaults to common Linux, Windows and macOS paths.</param>
    public FontLocator(ILog log, Func<string, string?>? fontconfig = null, Func<string, string?>? problemWith = null,
        Func<FontStyle, IReadOnlyList<string>>? wellKnown = null)
    {
        _log = log;
        _fontconfig = fontconfig ?? Prefetched;
        _problemWith = problemWith ?? CheckFile;
        _wellKnown = wellKnown ?? DefaultWellKnown;
    }

    public FontFaces Locate(string? overridePath)
    {
        string? userFont = null;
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

    private string? Search(FontStyle style)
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

    private string? Sibling(string file, FontStyle style)
    {
        var dir = Path.GetDirectoryName(file) ?? "";
        var ext = Path.GetExtension(file);
        var stem = Path.GetFileNameWithoutExtension(file);
        foreach (var suffix in new[] { "-Regular", "-Book", "-Medium" })
            if (stem.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) { stem = stem[..^suffix.Length]; break; }
        var names = style == FontStyle.Bold ? new[] { "-Bold" } : new[] { "-Italic", "-Oblique" };
        foreach (var name in names)
            if (Usable(Path.Combine(dir, stem + name + ext), null, reportMissing: false) is { } sibling) return sibling;
        return null;
    }

    /// <summary>The path when it can be used; otherwise null, after one log line (a file that merely does not exist is only reported when asked).</summary>
    private string? Usable(string path, string? what, bool reportMissing)
    {
        var problem = _problemWith(path);
        if (problem == null) return path;
        var missing = problem == MissingFile;
        if ((reportMissing || !missing) && _reported.Add(path))
            _log.Write($"Font {path}{(what != null ? $" ({what})" : "")}: {problem}; trying the next one.");
        return null;
    }

    public const string MissingFile = "file not found";
    public const string IsFolder = "a folder, not a font file";

    /// <summary>Null when the file exists, can be read and is a TrueType font the native loader can read safely (see <see cref="FontCheck"/>).</summary>
    public static string? CheckFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return IsFolder;
            if (!File.Exists(path)) return MissingFile;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext != ".ttf" && ext != ".otf") return "not a .ttf or .otf file";
            var data = Persistence.RegularFile.ReadAll(path);
            if (data.Length < 12) return "too short to be a font";
            // The native loader trusts the file: every read it will make is checked here first.
            return FontCheck.Problem(data, FontCache.Codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + e.Message + ")";
        }
    }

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
