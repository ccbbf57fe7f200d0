using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Platform;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// The window face's platform parts: the window's sound, the system's opener for links, notifications kept
/// in a file in the data folder and shown through the desktop's service, and the system clipboard. Ads stay
/// up until the reader closes them.
/// </summary>
public sealed class WindowPlatform : IDisposable
{
    public WindowPlatform(HostOptions options, IAudio audio, ILog log, ITrace trace, Action<string> setClipboard,
        INotificationDeliverer? deliverer = null)
    {
        Audio = audio;
        Application = new SystemOpener(options.PackageId, options.StoreHost, log);
        Deliverer = deliverer ?? new DeferredDeliverer(l => DesktopNotifications.ForDesktop(ChatStory.Services.StubManager.ProductName, l), log);
        Notifications = new StoredNotifications(HostStorage.DataFolderOf(options), Deliverer, log, trace);
        SetClipboard = setClipboard;
        Speech = new SystemSpeech(log);
    }

    public IAudio Audio { get; }
    public SystemOpener Application { get; }
    public INotificationDeliverer Deliverer { get; }
    public StoredNotifications Notifications { get; }
    public Action<string> SetClipboard { get; }
    public SystemSpeech Speech { get; }

    public FaceParts Parts => new()
    {
        Audio = Audio,
        Application = Application,
        Notifications = Notifications,
        SetClipboard = SetClipboard,
        Speech = Speech,
        AdAutoCloseSeconds = null,
    };

    public void Dispose()
    {
        Speech.Dispose();
        (Deliverer as IDisposable)?.Dispose();
    }
}
