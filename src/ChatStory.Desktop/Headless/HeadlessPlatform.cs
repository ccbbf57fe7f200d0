using ChatStory.Desktop.Platform;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Headless;

/// <summary>The platform of a run without a window: files for saves and preferences, everything else recorded and traced.</summary>
public sealed class HeadlessPlatform
{
    public HeadlessPlatform(HostOptions options, TraceWriter trace, TextWriter? logEcho, bool keepRecords = true)
    {
        Trace = trace;
        Audio = new RecordingAudio(trace, keepRecords);
        Log = new RecordingLog(trace, logEcho);
        SaveStore = HostStorage.SaveStore(options, trace);
        Preferences = HostStorage.Preferences(options, Log);
        Application = new RecordingApplication(options.PackageId, options.StoreHost, trace);
        Random = new SeededRandom(options.Seed);
        Ads = new BuiltInAds(trace, options.Ads, options.AdLoadSeconds, options.AdSeconds);
        Notifications = new RecordingNotifications(trace);
        Alerts = new RecordingAlerts(trace);
        Share = new RecordingShare(trace);
        Services = PlatformServices.Of(Audio, Preferences, SaveStore, Application, Log, Random, Ads, Notifications, Alerts, Share, trace);
    }

    public TraceWriter Trace { get; }
    public RecordingAudio Audio { get; }
    public RecordingLog Log { get; }
    public TracingSaveStore SaveStore { get; }
    public FilePreferences Preferences { get; }
    public RecordingApplication Application { get; }
    public SeededRandom Random { get; }
    public BuiltInAds Ads { get; }
    public RecordingNotifications Notifications { get; }
    public RecordingAlerts Alerts { get; }
    public RecordingShare Share { get; }
    public PlatformServices Services { get; }
}
