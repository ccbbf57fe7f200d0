using ChatStory.Desktop.Platform;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// The platform of a windowed run: files for saves, preferences and notifications, the system's opener
/// for links, the built-in ads (closed by the reader, never by a timer), and in-window alerts and
/// share notices. The world that the in-window services draw into comes from <c>world</c>, which may
/// return null until the world exists.
/// </summary>
public sealed class WindowPlatform : IDisposable
{
    public WindowPlatform(HostOptions options, IAudio audio, ILog log, ITrace trace, Func<World?> world,
        Action<string> setClipboard, INotificationDeliverer? deliverer = null)
    {
        Log = log;
        var dataFolder = HostStorage.DataFolderOf(options);
        SaveStore = HostStorage.SaveStore(options, trace);
        Preferences = HostStorage.Preferences(options, log);
        Application = new SystemOpener(options.PackageId, options.StoreHost, log, trace);
        Random = new SeededRandom(options.Seed);
        Ads = new BuiltInAds(trace, options.Ads, options.AdLoadSeconds, autoCloseSeconds: null);
        Deliverer = deliverer ?? new DeferredDeliverer(l => DesktopNotifications.ForDesktop(ChatStory.Services.StubManager.ProductName, l), log);
        Notifications = new StoredNotifications(dataFolder, Deliverer, log, trace);
        Alerts = new WindowAlerts(world, log, trace);
        Share = new ClipboardShare(setClipboard, world, log, trace);
        Services = PlatformServices.Of(audio, Preferences, SaveStore, Application, log, Random, Ads, Notifications, Alerts, Share, trace);
    }

    public ILog Log { get; }
    public TracingSaveStore SaveStore { get; }
    public FilePreferences Preferences { get; }
    public SystemOpener Application { get; }
    public SeededRandom Random { get; }
    public BuiltInAds Ads { get; }
    public INotificationDeliverer Deliverer { get; }
    public StoredNotifications Notifications { get; }
    public WindowAlerts Alerts { get; }
    public ClipboardShare Share { get; }
    public PlatformServices Services { get; }

    public void Dispose() => (Deliverer as IDisposable)?.Dispose();
}
