namespace ChatStory.Persistence;

/// <summary>Where the app keeps its save file between runs.</summary>
public static class DataFolder
{
    public const string AppFolderName = "chatstory";

    /// <summary>
    /// <paramref name="overrideFolder"/> when given; otherwise $XDG_DATA_HOME/chatstory, else
    /// ~/.local/share/chatstory on Linux, and the roaming application-data folder's chatstory elsewhere.
    /// The folder is not created here; the first save creates it.
    /// </summary>
    public static string Resolve(string? overrideFolder = null) =>
        !string.IsNullOrEmpty(overrideFolder)
            ? Path.GetFullPath(overrideFolder)
            : Default(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string Default(bool linux, Func<string, string?> environment, string home, string applicationData)
    {
        if (!linux) return Path.Combine(applicationData, AppFolderName);
        // a relative XDG_DATA_HOME is to be ignored
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
