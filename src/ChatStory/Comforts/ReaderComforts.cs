using ChatStory.Chat;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Story;

namespace ChatStory.Comforts;

/// <summary>
/// The reader's comforts in one running app: mute over all sound, self-voicing of each new line and the
/// help overlay. None of them changes what the story does: mute works on the master output beside the
/// app's own listener volume, voicing only adds speech, and help only covers the screen while it is open.
/// Their switches are read from the preferences when the comforts are attached and kept there when changed.
/// Lives on an object of its own that survives screen changes.
/// </summary>
public sealed class ReaderComforts : Component, IFrameHook
{
    public const string NodeName = "comforts";

    /// <summary>The intro's small line that says, on the first start only, how to list every key.</summary>
    public const string KeysHintNode = "keysHint";
    public const string KeysHint = "F1 or ? lists every key";

    private MessagesManager? _presenter;
    private int _spoken;
    private bool _endSpoken;
    private IntroScreen? _intro;
    private bool _introSpoken;
    private bool _screenOpened = true;
    private Node? _help;

    // Filled by the comforts' layout: the help overlay and what is spoken as it opens, the settings panel, the colour schemes.
    public Template help = null!;
    public string helpSpoken = "";
    public Template settings = null!;

    /// <summary>The reader's colour schemes: the app's own look, a light one and a high-contrast one, in that order.</summary>
    public ColourScheme[] schemes = [ReaderLook.AsWritten];

    /// <summary>Puts the comforts, as <paramref name="layout"/> builds them, into <paramref name="world"/>, with the reader's stored settings applied.</summary>
    public static ReaderComforts Attach(World world, Func<Node> layout)
    {
        var node = world.Instantiate(new Template(NodeName, layout));
        node.KeepAcrossScreens();
        return node.GetComponent<ReaderComforts>()!;
    }

    /// <summary>The comforts of a world, when attached.</summary>
    public static ReaderComforts? Of(World world) => world.FindFirstActive<ReaderComforts>();

    /// <summary>Shows a short notice on screen (a face that draws sets it); null shows nothing.</summary>
    public Action<string>? Notice { get; set; }

    protected override void OnCreated()
    {
        var preferences = Platform.Preferences;
        if (preferences.IsOn(ReaderSettings.Muted)) Platform.Audio.Muted = true;
        SelfVoicing = preferences.IsOn(ReaderSettings.SelfVoicing);
        ApplyLook();
        World.ScreenOpened += _ => _screenOpened = true;
    }

    // ---- mute ----

    public bool Muted => Platform.Audio.Muted;

    /// <summary>M and the speaker icon: all sound off or back on, whatever the app's own volume is.</summary>
    public void ToggleMute()
    {
        var muted = !Muted;
        Platform.Audio.Muted = muted;
        Platform.Preferences.Set(ReaderSettings.Muted, muted);
        Announce(muted ? "Sound off" : "Sound on");
    }

    // ---- self-voicing ----

    private VoiceQueue? _voiceQueue;
    private VoiceQueue Voice => _voiceQueue ??= new VoiceQueue(Platform.Speech);
    private long _readerAdvancedAt = -1; // the frame of a reader's own advance not yet spoken

    public bool SelfVoicing { get; private set; }

    /// <summary>While set (a screen reader runs and reads the app itself), self-voicing says nothing.</summary>
    public bool StepAside
    {
        get => _stepAside;
        set
        {
            if (value && !_stepAside && _voiceQueue?.Busy == true) _voiceQueue.Silence();
            _stepAside = value;
        }
    }

    private bool _stepAside;

    /// <summary>Every text the comforts announce (a notice, where the reader is), as shown on screen; for a screen reader.</summary>
    public event Action<string>? Announced;

    /// <summary>Whether self-voicing still has something to say (autoplay waits for it before it taps on).</summary>
    public bool VoiceBusy => Speaks && _voiceQueue?.Busy == true;

    /// <summary>Whether self-voicing finished a text that the next frame must see (see <see cref="VoiceQueue.Ended"/>).</summary>
    public bool VoiceEnded => Speaks && _voiceQueue?.Ended == true;

    private bool Speaks => SelfVoicing && !_stepAside;

    private double? _quietSince;

    /// <summary>
    /// Seconds since self-voicing last finished speaking (0 while it speaks, infinite while it is off). Seen each
    /// frame, so never sooner than the speech really ended.
    /// </summary>
    public double SecondsQuiet
    {
        get
        {
            if (!Speaks) return double.PositiveInfinity;
            if (VoiceBusy)
            {
                _quietSince = null;
                return 0;
            }
            _quietSince ??= World.Time;
            return World.Time - _quietSince.Value;
        }
    }

    /// <summary>V: self-voicing on or off. Turned on, it says so and speaks each line shown from then on.</summary>
    public void ToggleSelfVoicing()
    {
        SelfVoicing = !SelfVoicing;
        Platform.Preferences.Set(ReaderSettings.SelfVoicing, SelfVoicing);
        if (!SelfVoicing)
        {
            Voice.Silence();
            Notice?.Invoke("Self-voicing off");
            return;
        }
        // What is on screen already is not read out again (also on a chat that opened in this frame).
        if (World.CurrentScreen == ScreenNames.Chat && MessagesManager.instance is { } presenter && presenter.IsLive(World))
        {
            _presenter = presenter;
            _spoken = presenter.counter;
        }
        else _spoken = 0;
        _toldUnavailable = false;
        if (TellUnavailable()) Say("Self-voicing on", SpokenKind.Notice);
        else Announce("Self-voicing on");
    }

    /// <summary>Whether each speaker speaks in a voice of their own.</summary>
    public bool SpeakerVoices => Platform.Preferences.IsOn(ReaderSettings.SpeakerVoices);

    /// <summary>Shift+V: each speaker in a voice of their own, or every text in the synthesiser's own voice.</summary>
    public void ToggleSpeakerVoices()
    {
        var on = !SpeakerVoices;
        Platform.Preferences.Set(ReaderSettings.SpeakerVoices, on);
        Announce(on ? "Speaker voices on" : "Speaker voices off");
    }

    /// <summary>The speech rate, as a step of <see cref="SpeechRates"/>.</summary>
    public int SpeechRateStep => Math.Clamp((int)MathF.Round(Platform.Preferences.Get(ReaderSettings.SpeechRate)), 0, SpeechRates.Length - 1);

    /// <summary>Self-voicing's speech rates, slowest first; <see cref="DefaultSpeechRateStep"/> is the synthesiser's usual pace.</summary>
    public static readonly double[] SpeechRates = [0.75, 1, 1.25, 1.5, 1.75, 2];

    public const int DefaultSpeechRateStep = 1;

    /// <summary>Shift+[ and Shift+]: speech one step slower or faster.</summary>
    public void SpeechSlower() => SetSpeechRate(SpeechRateStep - 1);

    public void SpeechFaster() => SetSpeechRate(SpeechRateStep + 1);

    /// <summary>The speech rate as a step of <see cref="SpeechRates"/> (brought within them).</summary>
    public void SetSpeechRate(int step)
    {
        Platform.Preferences.Set(ReaderSettings.SpeechRate, Math.Clamp(step, 0, SpeechRates.Length - 1));
        Announce("Speech rate " + SpeechPace.RateText(SpeechRates[SpeechRateStep]));
    }

    /// <summary>L: where the reader is, on screen and spoken ("Line 37 of 221, Matt").</summary>
    public void WhereAmI()
    {
        var text = ReadingPlace.Of(World).Spoken;
        Notice?.Invoke(text);
        Announced?.Invoke(text);
        Say(text, SpokenKind.Place);
    }

    /// <summary>
    /// A control the reader pressed themselves (never one autoplay pressed for them). Next reveals a line that cuts
    /// off whatever is being said (as do Start reading and Continue), Read again leaves it unsaid.
    /// </summary>
    public void ReaderPressed(Button control)
    {
        if (control == _presenter?.againButton) { if (VoiceBusy) Voice.Silence(); }
        else if (control == _presenter?.nextButton || control == _intro?.nextButton
            || (_intro != null && control.ControlName == ContinueControl.ControlName)) ReaderAdvanced();
    }

    /// <summary>The reader advanced the story themselves: the next text of the story cuts off what is being said.</summary>
    public void ReaderAdvanced() => _readerAdvancedAt = World.Frame;

    /// <summary>Speaks a text of the comforts' own (a notice) or an app's, after what is being said.</summary>
    public void Say(string text, SpokenKind kind)
    {
        if (Speaks) Voice.Say(VoiceOf(text, null), kind);
    }

    /// <summary>A story text: after what is being said, or at once when the reader advanced to it.</summary>
    private void SayStory(string text, MessageStruct? line)
    {
        if (!Speaks) return;
        var utterance = VoiceOf(text, line);
        if (_readerAdvancedAt >= 0) Voice.Interrupt(utterance, SpokenKind.Story);
        else Voice.Say(utterance, SpokenKind.Story);
        _readerAdvancedAt = -1;
    }

    /// <summary>A text in its speaker's voice when speaker voices are on, at the reader's speech rate.</summary>
    private Utterance VoiceOf(string text, MessageStruct? line)
    {
        var voice = line != null && SpeakerVoices ? VoiceOf(line.type) : SpeechVoice.Default;
        return new Utterance(text, voice, SpeechRates[SpeechRateStep]);
    }

    /// <summary>Each speaker's own voice, by their bubble kind; narration in the synthesiser's own.</summary>
    public static SpeechVoice VoiceOf(_MessageType kind) => kind switch
    {
        _MessageType.OUTGOING => SpeechVoice.Female1, // Jenny
        _MessageType.INCOMING1 => SpeechVoice.Male1, // Matt
        _MessageType.INCOMING2 => SpeechVoice.Female2, // Clara
        _MessageType.INCOMING3 => SpeechVoice.ChildFemale, // Bella
        _MessageType.INCOMING4 => SpeechVoice.Female3, // Pat
        _MessageType.INCOMING5 => SpeechVoice.Male2, // the doctor
        _ => SpeechVoice.Default,
    };

    public const string UnavailableNotice = "Self-voicing needs speech-dispatcher or espeak-ng, and neither is installed.";

    private bool _toldUnavailable;

    /// <summary>Without a synthesiser, says so on screen once each time self-voicing comes on; whether it did.</summary>
    private bool TellUnavailable()
    {
        if (Platform.Speech.IsAvailable || _toldUnavailable) return false;
        _toldUnavailable = true;
        Notice?.Invoke(UnavailableNotice);
        return true;
    }

    /// <summary>Speaks a control's label when it gets keyboard focus (while self-voicing is on).</summary>
    public void Focused(Button control)
    {
        if (LabelOf(control) is { Length: > 0 } label) Say(label, SpokenKind.Control);
    }

    /// <summary>What a control is called as self-voicing says it, with its value or whether it is on (see <see cref="ControlLabels"/>).</summary>
    public static string? LabelOf(Button control) => ControlLabels.Of(control)?.Spoken;

    /// <summary>How a line is spoken: with its speaker ("Matt: ..."), narration plainly.</summary>
    public static string Spoken(MessageStruct line) =>
        line.type == _MessageType.EVENT || string.IsNullOrEmpty(line.name) ? line.text : $"{line.name}: {line.text}";

    /// <summary>Lines that come together (in one frame) are each spoken; more than this, and only the newest is.</summary>
    private const int LinesSpokenTogether = 3;

    void IFrameHook.OnFrame()
    {
        if (_screenOpened) FindScreen();
        if (!SelfVoicing)
        {
            _readerAdvancedAt = -1;
            return;
        }
        // Self-voicing remembered from an earlier run, on a desktop that has no synthesiser now.
        TellUnavailable();
        _voiceQueue?.Update();
        _ = SecondsQuiet; // marks when the speech ended
        if (_intro.IsLive(World) && !_introSpoken && _intro!.nextButton.IsLive)
        {
            _introSpoken = true;
            SayStory($"{_intro.title.text}. {_intro.txt.text}", null);
        }
        if (_presenter.IsLive(World))
        {
            var shown = _presenter!.counter;
            var lines = Persistence.DataManager.instance!.data.messageslist;
            if (shown > _spoken && shown <= lines.Count)
            {
                for (var i = Math.Max(_spoken, shown - LinesSpokenTogether); i < shown; i++) SayStory(Spoken(lines[i]), lines[i]);
            }
            _spoken = Math.Max(_spoken, shown);
            if (!_endSpoken && _presenter.endText.IsActiveAndEnabled)
            {
                _endSpoken = true;
                SayStory(_presenter.endText.text, null);
            }
        }
        // A press of the reader's that showed nothing new (by the frame after it, when the screen it opened is
        // found): the next text to come by itself cuts nothing.
        if (!_screenOpened && _readerAdvancedAt >= 0 && World.Frame > _readerAdvancedAt) _readerAdvancedAt = -1;
    }

    /// <summary>After a screen change: the new screen's presenter or intro, once their components are live.</summary>
    private void FindScreen()
    {
        var presenter = MessagesManager.instance;
        var intro = World.CurrentScreen == ScreenNames.Intro ? World.FindFirstActive<IntroScreen>() : null;
        if (World.CurrentScreen == ScreenNames.Chat && !presenter.IsLive(World)) return;
        _screenOpened = false;
        _intro = intro;
        if (intro != null && !Platform.Preferences.IsOn(ReaderSettings.KeysHinted)
            && intro.node.Find(KeysHintNode)?.GetComponent<Label>() is { } hint)
        {
            hint.text = KeysHint;
            Platform.Preferences.Set(ReaderSettings.KeysHinted, true);
        }
        _introSpoken = false;
        var chat = World.CurrentScreen == ScreenNames.Chat ? presenter : null;
        if (chat != _presenter) _spoken = 0;
        _presenter = chat;
        _endSpoken = false;
    }

    // ---- the look: text size, spacing, face, colours, motion and volume ----

    /// <summary>A face the story's text can be set in: its name in the settings and its file (null for the default face).</summary>
    public sealed record ReaderFont(string Name, string? Path);

    /// <summary>The faces the reader picks from (a face that draws lists the ones it has); the default face first.</summary>
    public IReadOnlyList<ReaderFont> Fonts
    {
        get
        {
            if (_fontsLater is { } later)
            {
                _fontsLater = null;
                var found = later();
                _fonts = found.Count > 0 ? found : _fonts;
            }
            return _fonts;
        }
    }

    /// <summary>
    /// The faces while they are still being found (their files read and tried, which takes a start several milliseconds):
    /// the list, which begins with the default face, is taken when first needed, by the settings or by a stored face other
    /// than the default, so that a start in the default face does not wait for it.
    /// </summary>
    public Func<IReadOnlyList<ReaderFont>> FontsLater
    {
        set
        {
            _fontsLater = value;
            ApplyLook();
        }
    }

    private IReadOnlyList<ReaderFont> _fonts = [new ReaderFont("Default", null)];
    private Func<IReadOnlyList<ReaderFont>>? _fontsLater;

    /// <summary>What the desktop says of its look: its colour scheme (0 none, 1 dark, 2 light), higher contrast, reduced motion.</summary>
    public readonly record struct DesktopLook(int ColorScheme = 0, bool HighContrast = false, bool ReduceMotion = false);

    /// <summary>The desktop's look as a face last heard it; the settings that follow the desktop follow it.</summary>
    public DesktopLook Desktop
    {
        get => _desktop;
        set
        {
            if (_desktop == value) return;
            _desktop = value;
            ApplyLook();
        }
    }

    private DesktopLook _desktop;

    public float Stored(Setting setting) => Platform.Preferences.Get(setting);

    /// <summary>Keeps a setting of the look and draws with it at once.</summary>
    public void Store(Setting setting, float value)
    {
        Platform.Preferences.Set(setting, value);
        ApplyLook();
    }

    /// <summary>The colour scheme drawn now: the reader's, or the desktop's where the reader follows it.</summary>
    public ColourScheme Scheme => World.Look.Scheme;

    private void ApplyLook()
    {
        var preferences = Platform.Preferences;
        var look = World.Look;
        look.TextScale = preferences.Get(ReaderSettings.TextSize) / 100;
        look.LineSpacing = preferences.Get(ReaderSettings.LineSpacing) / 100;
        var face = (int)preferences.Get(ReaderSettings.Font);
        // The default face has no file: a list still being found need not be waited for to draw in it.
        look.Font = face <= 0 && _fontsLater != null ? null : Fonts[Math.Clamp(face, 0, Fonts.Count - 1)].Path;
        var theme = (int)preferences.Get(ReaderSettings.Theme);
        if (theme == 3) theme = _desktop.HighContrast ? 2 : _desktop.ColorScheme == 2 ? 1 : 0;
        look.Scheme = schemes[Math.Clamp(theme, 0, schemes.Length - 1)];
        look.ReducedMotion = (int)preferences.Get(ReaderSettings.ReducedMotion) switch { 1 => false, 2 => true, _ => _desktop.ReduceMotion };
        Platform.Audio.ReaderVolume = preferences.Get(ReaderSettings.Volume) / 100;
    }

    public bool AutoplayOn => Autoplay.Of(World)?.On ?? Platform.Preferences.IsOn(ReaderSettings.Autoplay);

    public int AutoplaySpeed => Autoplay.Of(World)?.Speed ?? (int)MathF.Round(Platform.Preferences.Get(ReaderSettings.AutoplaySpeed));

    public void SetAutoplay(bool on)
    {
        if (Autoplay.Of(World) is { } autoplay) { if (autoplay.On != on) autoplay.Toggle(); }
        else Platform.Preferences.Set(ReaderSettings.Autoplay, on);
    }

    public void SetAutoplaySpeed(int step)
    {
        if (Autoplay.Of(World) is { } autoplay) autoplay.SetSpeed(step);
        else Platform.Preferences.Set(ReaderSettings.AutoplaySpeed, AutoplayPace.Clamp(step));
    }

    /// <summary>Changes one item of the settings to a value; traced as a setting with its name and value.</summary>
    public void Change(SettingsItem item, float value)
    {
        if (Math.Abs(item.Get(this) - value) < 0.001f) return;
        item.Set(this, value);
        Platform.Trace.Write("setting", ("name", item.Name), ("value", value));
        if (SelfVoicing && item.Name != "selfVoicing") Platform.Speech.Speak(ControlLabels.Of(item, this).Spoken);
    }

    // ---- the settings panel ----

    private Node? _settings;

    public bool SettingsOpen => _settings.IsLive(World);

    /// <summary>S, Ctrl+, or the gear: the settings panel over everything, swallowing every tap until it closes.</summary>
    public void OpenSettings()
    {
        if (SettingsOpen) return;
        _settings = World.Instantiate(settings);
        _settings.KeepAcrossScreens();
        Platform.Trace.Write("settings", ("open", true));
        if (SelfVoicing) Platform.Speech.Speak("Settings");
    }

    /// <summary>Escape, S, Ctrl+, or the panel's own close control.</summary>
    public void CloseSettings()
    {
        if (!SettingsOpen) return;
        World.Destroy(_settings!);
        _settings = null;
        Platform.Trace.Write("settings", ("open", false));
    }

    public void ToggleSettings()
    {
        if (SettingsOpen) CloseSettings();
        else OpenSettings();
    }

    // ---- help ----

    public bool HelpOpen => _help.IsLive(World);

    /// <summary>F1 or ?: the help overlay over everything, swallowing every tap until it closes.</summary>
    public void OpenHelp()
    {
        if (HelpOpen) return;
        _help = World.Instantiate(help);
        _help.KeepAcrossScreens();
        Platform.Trace.Write("help", ("open", true));
        Say(helpSpoken, SpokenKind.Help);
    }

    /// <summary>Escape, F1 or the overlay's own close control.</summary>
    public void CloseHelp()
    {
        if (!HelpOpen) return;
        World.Destroy(_help!);
        _help = null;
        // Closed, the help's keys are not read out any further.
        if (Speaks) _voiceQueue?.Drop(SpokenKind.Help);
        Platform.Trace.Write("help", ("open", false));
    }

    public void ToggleHelp()
    {
        if (HelpOpen) CloseHelp();
        else OpenHelp();
    }

    /// <summary>A short notice for every reader: on screen, to a screen reader, and said by self-voicing.</summary>
    public void Announce(string text)
    {
        Notice?.Invoke(text);
        Announced?.Invoke(text);
        Say(text, SpokenKind.Notice);
    }
}
