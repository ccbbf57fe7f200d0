using System.Globalization;

namespace ChatStory.Persistence;

/// <summary>Moves a file that cannot be read out of the way, beside itself, so its bytes are kept.</summary>
public static class DamagedFile
{
    /// <summary>Renames <paramref name="path"/> to an unused "NAME.damaged-DATE-TIME" beside it; returns the new path.</summary>
    public static string SetAside(string path)
    {
        var stem = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            File.Move(path, aside, overwrite: false);
            return aside;
        }
    }
}
