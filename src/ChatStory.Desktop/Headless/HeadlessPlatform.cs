using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Headless;

/// <summary>
/// The platform of a run without a window: sound, links, notifications and the clipboard recorded (the host
/// traces them), the rest as in a window (see <see cref="AppHost"/>).
/// </summary>
public sealed class HeadlessPlatform : FaceParts
{
    private readonly AppHost _host;
    private readonly ISpeech _speech;

    internal HeadlessPlatform(AppHost host, HostOptions options, bool keepRecords, ISpeech? speech = null)
    {
        _host = host;
        Audio = new RecordingAudio(keep: keepRecords);
        Application = new RecordingApplication(options.PackageId, options.StoreHost);
        Notifications = new RecordingNotifications();
        // Each text is spoken for as long as it would take on the world's clock.
        Speech = new RecordingSpeech { Now = () => host.World.Time };
        _speech = speech ?? Speech;
        _adSeconds = options.AdSeconds;
    }

    private readonly double _adSeconds;

    public override ISpeech Synthesiser => _speech;
    public override double? AdAutoCloseSeconds => _adSeconds;
    public override void SetClipboard(string text) => Clipboard.Add(text);

    public override RecordingAudio Audio { get; }
    public override RecordingApplication Application { get; }
    public override RecordingNotifications Notifications { get; }

    /// <summary>The recorded speech (unused when the run was given a synthesiser).</summary>
    public RecordingSpeech Speech { get; }

    /// <summary>Texts put on the clipboard by sharing, in order.</summary>
    public List<string> Clipboard { get; } = new();

    public TraceWriter Trace => _host.Trace;
    public ILog Log => _host.Log;
    public TracingSaveStore SaveStore => _host.SaveStore;
    public FilePreferences Preferences => _host.Preferences;
    public BuiltInAds Ads => _host.Ads;
    public WindowAlerts Alerts => _host.Alerts;
    public ClipboardShare Share => _host.Share;
    public PlatformServices Services => _host.Services;
}
