namespace ChatStory.Persistence;

/// <summary>Where the app keeps its files between runs: the save file in the data folder, the preferences in the config folder.</summary>
public static class DataFolder
{
    public const string AppFolderName = "chatstory";

    /// <summary>A per-user base folder: the environment variable that names it and its place in the home folder otherwise.</summary>
    public sealed record Kind(string Variable, string InHome);

    public static readonly Kind Data = new("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static readonly Kind Config = new("XDG_CONFIG_HOME", ".config");

    /// <summary>
    /// <paramref name="overrideFolder"/> when given; otherwise, on Linux, chatstory in the folder the kind's variable
    /// names ($XDG_DATA_HOME, $XDG_CONFIG_HOME), else in ~/.local/share or ~/.config; elsewhere the roaming
    /// application-data folder's chatstory. The folder is not created here; the first write creates it.
    /// </summary>
    public static string Resolve(string? overrideFolder = null, Kind? kind = null) =>
        !string.IsNullOrEmpty(overrideFolder)
            ? Path.GetFullPath(overrideFolder)
            : Default(kind ?? Data, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string Default(Kind kind, bool linux, Func<string, string?> environment, string home, string applicationData)
    {
        if (!linux) return Path.Combine(applicationData, AppFolderName);
        // a relative path in the variable is to be ignored
        var xdg = environment(kind.Variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home, kind.InHome, AppFolderName);
    }
}
