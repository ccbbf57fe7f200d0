using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The window face's platform parts: the window's sound, the system's opener for links, notifications kept
/// in a file in the data folder and shown through the desktop's service, and the system clipboard. Ads stay
/// up until the reader closes them.
/// </summary>
public sealed class WindowPlatform : FaceParts, IDisposable
{
    public WindowPlatform(HostOptions options, IAudio audio, ILog log, ITrace trace, Action<string> setClipboard,
        INotificationDeliverer? deliverer = null)
    {
        Audio = audio;
        Application = new SystemOpener(options.PackageId, options.StoreHost, log);
        Deliverer = deliverer ?? new DeferredDeliverer(l => DesktopNotifications.ForDesktop(ChatStory.Services.StubManager.ProductName, l), log);
        Notifications = new StoredNotifications(HostStorage.DataFolderOf(options), Deliverer, log, trace);
        _setClipboard = setClipboard;
        Speech = new SystemSpeech(log);
        Appearance = DesktopAppearance.ForDesktop();
    }

    /// <summary>The desktop portal's look, read in the background; null without a session bus.</summary>
    public DesktopAppearance? Appearance { get; }

    public override Comforts.ReaderComforts.DesktopLook? DesktopLook => Appearance?.Look;

    private readonly Action<string> _setClipboard;

    public override IAudio Audio { get; }
    public override SystemOpener Application { get; }
    public INotificationDeliverer Deliverer { get; }
    public override StoredNotifications Notifications { get; }
    public SystemSpeech Speech { get; }
    public override ISpeech Synthesiser => Speech;

    public override void SetClipboard(string text) => _setClipboard(text);

    public override string? FontProblem(string path) => FontLocator.CheckFile(path);

    public override void DeliverDueNotifications() => Notifications.DeliverDue();

    public void Dispose()
    {
        Speech.Dispose();
        Appearance?.Dispose();
        (Deliverer as IDisposable)?.Dispose();
    }
}
