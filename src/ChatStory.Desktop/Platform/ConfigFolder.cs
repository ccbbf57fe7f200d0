using ChatStory.Persistence;

namespace ChatStory.Desktop.Platform;

/// <summary>Where preferences live: beside the data when a data folder is given, else the user's config folder.</summary>
public static class ConfigFolder
{
    public const string PreferencesFile = "preferences";

    public static string Resolve(string? dataDirOverride) => DataFolder.Resolve(dataDirOverride, DataFolder.Config);
}
