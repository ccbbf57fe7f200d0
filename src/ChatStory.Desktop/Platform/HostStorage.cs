using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>Where a run keeps its files: the save store and the preferences, from the command line's folders.</summary>
public static class HostStorage
{
    public static string DataFolderOf(HostOptions options) => DataFolder.Resolve(options.DataDir);

    public static TracingSaveStore SaveStore(HostOptions options, ITrace trace) =>
        new(new FileSaveStore(DataFolderOf(options)), trace);

    public static FilePreferences Preferences(HostOptions options, ILog log) =>
        new(Path.Combine(ConfigFolder.Resolve(options.DataDir), ConfigFolder.PreferencesFile), log);
}
