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
    public ISpeech Speech { get; init; } = new RecordingSpeech();

    /// <summary>The reader's input as the host routes it, for what acts on the reader's behalf.</summary>
    public IReaderInput Input { get; init; } = new RecordingInput();

    /// <summary>A platform from its parts, in the order of the kinds above.</summary>
    public static PlatformServices Of(IAudio audio, IPreferences preferences, ISaveStore saveStore, IApplication application,
        ILog log, IRandom random, IAds ads, INotifications notifications, IAlerts alerts, IShare share, ITrace? trace = null,
        IResources? resources = null, IReaderInput? input = null, ISpeech? speech = null) => new()
    {
        Audio = audio,
        Preferences = preferences,
        SaveStore = saveStore,
        Application = application,
        Log = log,
        Random = random,
        Ads = ads,
        Notifications = notifications,
        Alerts = alerts,
        Share = share,
        Trace = trace ?? NullTrace.Instance,
        Resources = resources ?? new MemoryResources(),
        Input = input ?? new RecordingInput(trace),
        Speech = speech ?? new RecordingSpeech(),
    };

    /// <summary>A platform that does nothing outward and records everything: for tests and demos.</summary>
    public static PlatformServices Recording(ISaveStore? saveStore = null, IResources? resources = null, ILog? log = null,
        IAudio? audio = null, string packageId = "com.example", string storeHost = "store.example") =>
        Of(audio ?? new RecordingAudio(), new MemoryPreferences(), saveStore ?? new MemorySaveStore(),
            new RecordingApplication(packageId, storeHost), log ?? new RecordingLog(), new SeededRandom(1), new RecordingAds(),
            new RecordingNotifications(), new RecordingAlerts(), new RecordingShare(), resources: resources);
}
