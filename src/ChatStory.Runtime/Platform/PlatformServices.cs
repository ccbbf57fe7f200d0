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
}
