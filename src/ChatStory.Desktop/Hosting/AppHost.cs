using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Layouts;

namespace ChatStory.Desktop.Hosting;

/// <summary>
/// The app and everything around it that both faces share: the platform (each part traced), the world and
/// its screen and visibility events in the trace, the built-in ads with their poster and their clock, in-world
/// alerts and share notices, the input script, and the one frame driver both faces run (<see cref="Frame"/>): a
/// face supplies only its clock, its platform parts, its input sampling and its drawing.
/// </summary>
public sealed class AppHost
{
    private readonly Action _updateAds;

    /// <param name="face">Builds the face's parts; it may use <see cref="Log"/>, <see cref="Trace"/> and, once
    /// the world exists, <see cref="World"/>.</param>
    /// <param name="preferences">The preferences when the face read them already (the window's place); by default read here.</param>
    public AppHost(HostOptions options, IClock clock, TraceWriter trace, TracingLog log, Func<AppHost, FaceParts> face,
        FilePreferences? preferences = null)
    {
        Options = options;
        Trace = trace;
        Log = log;
        var parts = _parts = face(this);
        // Each face's file is read and tried before it is offered: in the background, while the first frame is made.
        var fonts = Task.Run(() => ReaderFonts(options.FontPath, parts.FontProblem));
        _opener = parts.Application as SystemOpener;
        Ads = new BuiltInAds(trace, options.Ads, options.AdLoadSeconds, parts.AdAutoCloseSeconds);
        Alerts = new WindowAlerts(() => _world, Log);
        Notices = new ScreenNotice(() => _world);
        Share = new ClipboardShare(parts.SetClipboard, () => _world, Log, Notices);
        SaveStore = HostStorage.SaveStore(options, trace);
        Preferences = preferences ?? HostStorage.Preferences(options, Log);
        Services = PlatformServices.Of(new TracingAudio(parts.Audio, trace), Preferences, SaveStore,
            new TracingApplication(parts.Application, trace), Log, new SeededRandom(options.Seed), Ads,
            new TracingNotifications(parts.Notifications, trace), new TracingAlerts(Alerts, trace), new TracingShare(Share, trace), trace,
            input: new RoutedInput(this), speech: new TracingSpeech(parts.Synthesiser ?? new RecordingSpeech(), trace));

        trace.Attach(() => _world == null ? (0, 0) : (_world.Time, _world.Frame));
        _clock = new FrameClock(clock);
        var world = new World(_clock, Services, ChatApp.Screens());
        _world = world;
        world.ScreenOpened += name => trace.Write("screen", ("name", name));
        world.ActiveChanged += (node, active) => trace.Write(active ? "show" : "hide", ("node", node.Name));
        _updateAds = () => Ads.Update(world.Time);
        Router = new InputRouter(world, trace, () => Screen());
        BindComforts(world);
        HouseAd = HouseAd.Attach(world, Ads);
        world.Launch(ScreenNames.Boot);
        Comforts = ReaderComforts.Attach(world, ComfortsLayout.Build);
        Comforts.Notice = Notices.Show;
        History = History.Attach(world, HistoryLayout.Keeper);
        History.CopyText = parts.SetClipboard;
        History.SaveText = text =>
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            var folder = TranscriptFile.Folder(Environment.GetEnvironmentVariable, HostStorage.DataFolderOf(options));
            return TranscriptFile.Shown(TranscriptFile.Save(text, folder, DateTime.Now), home);
        };
        History.Notice = Notices.Show;
        Comforts.FontsLater = () => fonts.GetAwaiter().GetResult();
        Router.FocusMoved += control => Comforts.Focused(control);
        Router.Pressed += (control, onBehalf) =>
        {
            if (!onBehalf) Comforts.ReaderPressed(control);
        };
    }

    private World? _world;
    private readonly SystemOpener? _opener;
    private readonly FaceParts _parts;
    private readonly FrameClock _clock;
    private ScriptRunner? _script;
    private double _nextNotificationCheck;

    /// <summary>World seconds between two looks for notifications that have come due.</summary>
    public const double NotificationCheckSeconds = 1;

    public HostOptions Options { get; }
    public TraceWriter Trace { get; }
    public ILog Log { get; }
    public World World => _world ?? throw new InvalidOperationException("the world is not built yet");
    public PlatformServices Services { get; }
    public TracingSaveStore SaveStore { get; }
    public FilePreferences Preferences { get; }
    public BuiltInAds Ads { get; }
    public HouseAd HouseAd { get; }
    public WindowAlerts Alerts { get; }
    public ClipboardShare Share { get; }

    /// <summary>Where every tap and key goes.</summary>
    public InputRouter Router { get; }

    /// <summary>Short notices on screen (sharing's, the comforts').</summary>
    public ScreenNotice Notices { get; }

    /// <summary>Mute, self-voicing and help.</summary>
    public ReaderComforts Comforts { get; }

    /// <summary>The lines read so far, and their transcript.</summary>
    public History History { get; }

    /// <summary>The drawn area in layout units, where the reader's controls are placed (a window's own shape, see <see cref="CanvasFit"/>).</summary>
    public Func<Box> Screen { get; set; } = () => CanvasFit.Portrait;

    /// <summary>
    /// The reader's comfort keys: on the chat screen A turns autoplay on and off, [ and ] make it slower and faster;
    /// anywhere M mutes and unmutes, V turns self-voicing on and off (Shift+V each speaker's own voice, Shift+[ and
    /// Shift+] its speech slower and faster), L says where the reader is, F1 and ? open and close the help, H the history,
    /// S and Ctrl+, the settings.
    /// </summary>
    private void BindComforts(World world)
    {
        Router.Bind("a", () => Autoplay.Of(world) is { } a && Do(a.Toggle));
        Router.Bind("[", () => Autoplay.Of(world) is { } a && Do(a.Slower));
        Router.Bind("]", () => Autoplay.Of(world) is { } a && Do(a.Faster));
        Router.Bind("m", () => Comforts.ToggleMute());
        Router.Bind("v", () => Comforts.ToggleSelfVoicing());
        Router.Bind("shift+v", () => Comforts.ToggleSpeakerVoices());
        Router.Bind("shift+[", () => Comforts.SpeechSlower());
        Router.Bind("shift+]", () => Comforts.SpeechFaster());
        Router.Bind("l", () => Comforts.WhereAmI());
        Router.Bind("f1", () => Comforts.ToggleHelp());
        Router.Bind("shift+/", () => Comforts.ToggleHelp()); // the ? key
        Router.Bind("h", () => History.Toggle());
        Router.Bind("s", () => Comforts.ToggleSettings());
        Router.Bind("ctrl+,", () => Comforts.ToggleSettings());
    }

    /// <summary>Well-known places of the faces the reader can pick for the story's text.</summary>
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string OpenDyslexic = "/usr/share/fonts/opentype/opendyslexic/OpenDyslexic-Regular.otf";

    /// <summary>
    /// The faces for the story's text: the default face, DejaVu Sans and OpenDyslexic (Debian's fonts-opendyslexic)
    /// where installed in a form the face can draw, and the --font file when one is given.
    /// </summary>
    public static List<ReaderComforts.ReaderFont> ReaderFonts(string? fontPath, Func<string, string?> problem)
    {
        var fonts = new List<ReaderComforts.ReaderFont> { new("Default", null) };
        if (File.Exists(DejaVuSans) && problem(DejaVuSans) == null) fonts.Add(new("DejaVu Sans", DejaVuSans));
        if (File.Exists(OpenDyslexic) && problem(OpenDyslexic) == null) fonts.Add(new("OpenDyslexic", OpenDyslexic));
        if (!string.IsNullOrWhiteSpace(fontPath)) fonts.Add(new(Path.GetFileNameWithoutExtension(fontPath), fontPath));
        return fonts;
    }

    private static bool Do(Action action)
    {
        action();
        return true;
    }

    /// <summary>The router as the app's reader input (it exists once the world does).</summary>
    private sealed class RoutedInput(AppHost host) : IReaderInput
    {
        public bool CanReach(Button control) => host.Router.IsReachable(control);

        public bool TapOnBehalf(Button control) => host.Router.Tap(control.ControlName, onBehalf: true);

        public bool TapToSkip(Button control) => host.Router.TapToSkip(control.ControlName);

        public bool SkipHeld => host.Router.SkipHeld;
    }

    /// <summary>See <see cref="ScriptRunner.SecondsToNext"/>; null without a script.</summary>
    public double? ScriptDueIn => _script?.SecondsToNext;

    /// <summary>Plays an input script from the next frame on: <see cref="Frame"/> hands it its due commands (null: none).</summary>
    public void Play(IReadOnlyList<ScriptCommand>? script) => _script = script == null ? null : new ScriptRunner(script);

    /// <summary>Saves the picture for a script's <c>screenshot</c> (a window's face only; elsewhere the command does nothing).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>
    /// One frame, in the same order in both faces: the script's due commands (told the duration of the frame about to
    /// run), the ad provider's clock, a focus that cannot be reached any more dropped, a link that could not be opened
    /// said in the notice, notifications that came due shown, then the face's own input (<paramref name="sampleInput"/>:
    /// the pointer, keys, whether the reader left the window), and the world's step, which carries out what was queued
    /// in that order. Returns false, without a step, once the script being played has ended: the run is over.
    /// </summary>
    public bool Frame(Action? sampleInput = null)
    {
        if (_script is { Finished: true }) return false;
        var world = World;
        _script?.BeforeFrame(_clock.Coming, c => Apply(c, Screenshot));
        world.Post(_updateAds);
        Router.RefreshFocus();
        while (_opener != null && _opener.TryTakeFailure(out var notice)) Notices.Show(notice);
        if (world.Time >= _nextNotificationCheck)
        {
            _nextNotificationCheck = world.Time + NotificationCheckSeconds;
            _parts.DeliverDueNotifications();
        }
        // The desktop's look, once the face has heard it: the settings that follow the desktop follow it.
        if (_parts.DesktopLook is { } look) Comforts.Desktop = look;
        sampleInput?.Invoke();
        world.Step();
        return true;
    }

    /// <summary>
    /// The face's clock as the world sees it: the duration of the coming frame is read from the face's clock once,
    /// at the start of the frame, so the script is told the same duration the world then steps by.
    /// </summary>
    private sealed class FrameClock(IClock face) : IClock
    {
        private double? _coming;

        public double Coming => _coming ??= face.NextFrameDelta();

        public double NextFrameDelta()
        {
            var delta = Coming;
            _coming = null;
            return delta;
        }
    }

    /// <summary>Queues a tap on the control of that name for the start of the next frame (see <see cref="InputRouter.Tap"/>).</summary>
    public void Tap(string control) => World.Post(() => Router.Tap(control));

    /// <summary>Queues a press and release of a named key for the start of the next frame (see <see cref="InputRouter.Key"/>).</summary>
    public void Key(string name) => World.Post(() => Router.Key(name));

    public void Pause() => World.Post(() => World.SetPaused(true));

    public void Resume() => World.Post(() => World.SetPaused(false));

    /// <summary>Carries out one script command; <paramref name="screenshot"/> saves the picture (a window's face only).</summary>
    public void Apply(ScriptCommand c, Action<string>? screenshot = null)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Tap: Tap(c.Argument!); break;
            case ScriptVerb.Key: Key(c.Argument!); break;
            case ScriptVerb.Pause: Pause(); break;
            case ScriptVerb.Resume: Resume(); break;
            case ScriptVerb.Screenshot: screenshot?.Invoke(c.Argument!); break;
        }
    }
}
