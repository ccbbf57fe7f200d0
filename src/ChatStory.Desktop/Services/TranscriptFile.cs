using System.Globalization;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Where a transcript of the story is saved: a new file in the reader's documents folder (the desktop's
/// XDG_DOCUMENTS_DIR, from the environment or from user-dirs.dirs; else ~/Documents; else the app's data folder),
/// named after the story and the day, never over a file that is there already.
/// </summary>
public static class TranscriptFile
{
    /// <summary>The documents folder: the first of the desktop's own, ~/Documents and <paramref name="dataFolder"/> that exists.</summary>
    public static string Folder(Func<string, string?> environment, string dataFolder)
    {
        var home = environment("HOME");
        var configured = environment("XDG_DOCUMENTS_DIR") is { Length: > 0 } set ? Expand(set, home) : FromUserDirs(environment, home);
        foreach (var candidate in new[] { configured, home is { Length: > 0 } ? Path.Combine(home, "Documents") : null })
            if (candidate is { Length: > 0 } && Path.IsPathRooted(candidate) && Directory.Exists(candidate)) return candidate;
        return dataFolder;
    }

    /// <summary>XDG_DOCUMENTS_DIR as user-dirs.dirs gives it ("$HOME/Documents" or an absolute path); null when it does not.</summary>
    private static string? FromUserDirs(Func<string, string?> environment, string? home)
    {
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : home is { Length: > 0 } ? Path.Combine(home, ".config") : null;
        if (config == null) return null;
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                return Expand(line["XDG_DOCUMENTS_DIR=".Length..].Trim('"'), home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static string? Expand(string path, string? home) =>
        path.StartsWith("$HOME", StringComparison.Ordinal) ? home is { Length: > 0 } ? home + path[5..] : null : path;

    /// <summary>The file's name for a day, and for the n-th file of that day (2 and more) beside it.</summary>
    public static string NameFor(DateTime day, int n = 1) =>
        $"{ChatStory.Services.StubManager.ProductName} {day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}{(n > 1 ? $" ({n})" : "")}.txt";

    /// <summary>Writes <paramref name="text"/> into a new file in <paramref name="folder"/>; its path. Never replaces a file.</summary>
    public static string Save(string text, string folder, DateTime day)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, NameFor(day, n));
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path))
            {
                if (n >= 1000) throw;
            }
        }
    }

    /// <summary>A path as the reader would say it: under the home folder with "~".</summary>
    public static string Shown(string path, string? home) =>
        home is { Length: > 1 } && path.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal) ? "~" + path[home.TrimEnd('/').Length..] : path;
}
