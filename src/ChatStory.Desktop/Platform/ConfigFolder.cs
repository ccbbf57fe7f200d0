using ChatStory.Persistence;

namespace ChatStory.Desktop.Platform;

/// <summary>Where preferences live: beside the data when a data folder is given, else the user's config folder.</summary>
public static class ConfigFolder
{
    public const string PreferencesFile = "preferences";

    public static string Resolve(string? dataDirOverride)
    {
        if (!string.IsNullOrEmpty(dataDirOverride)) return Path.GetFullPath(dataDirOverride);
        if (!OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), DataFolder.AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolder.AppFolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", DataFolder.AppFolderName);
    }
}
