namespace ChatStory.Runtime;

/// <summary>Everything the app reaches outside itself, one interface per kind.</summary>
public sealed class PlatformServices
{
    public required IAudio Audio { get; init; }
    public required IPreferences Preferences { get; init; }
    public required ISaveStore SaveStore { get; init; }
    public required IApplication Application { get; init; }
    public required ILog Log { get; init; }
    public required IRandom Random { get; init; }
    public required IAds Ads { get; init; }
    public required INotifications Notifications { get; init; }
    public required IAlerts Alerts { get; init; }
    public required IShare Share { get; init; }
    public IResources Resources { get; init; } = new MemoryResources();
    public ITrace Trace { get; init; } = NullTrace.Instance;

    /// <summary>A platform that does nothing outward and records everything: for tests and demos.</summary>
    public static PlatformServices Recording(ISaveStore? saveStore = null, IResources? resources = null, ILog? log = null,
        IAudio? audio = null, string packageId = "com.example", string storeHost = "store.example") => new()
    {
        Audio = audio ?? new RecordingAudio(),
        Preferences = new MemoryPreferences(),
        SaveStore = saveStore ?? new MemorySaveStore(),
        Application = new RecordingApplication(packageId, storeHost),
        Log = log ?? new RecordingLog(),
        Random = new SeededRandom(1),
        Ads = new RecordingAds(),
        Notifications = new RecordingNotifications(),
        Alerts = new RecordingAlerts(),
        Share = new RecordingShare(),
        Resources = resources ?? new MemoryResources(),
    };
}
