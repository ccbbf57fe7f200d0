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

    private MessagesManager? _presenter;
    private int _spoken;
    private bool _endSpoken;
    private IntroScreen? _intro;
    private bool _introSpoken;
    private bool _screenOpened = true;
    private Node? _help;

    // Filled by the comforts' layout: the help overlay and what is spoken as it opens.
    public Template help = null!;
    public string helpSpoken = "";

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

    public bool SelfVoicing { get; private set; }

    /// <summary>V: self-voicing on or off. Turned on, it says so and speaks each line shown from then on.</summary>
    public void ToggleSelfVoicing()
    {
        SelfVoicing = !SelfVoicing;
        Platform.Preferences.Set(ReaderSettings.SelfVoicing, SelfVoicing);
        var speech = Platform.Speech;
        if (!SelfVoicing)
        {
            speech.Stop();
            Notice?.Invoke("Self-voicing off");
            return;
        }
        // What is on screen already is not read out again.
        _spoken = _presenter.IsLive(World) ? _presenter!.counter : 0;
        _toldUnavailable = false;
        if (TellUnavailable()) speech.Speak("Self-voicing on");
        else Announce("Self-voicing on");
    }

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
        if (SelfVoicing && LabelOf(control) is { Length: > 0 } label) Platform.Speech.Speak(label);
    }

    /// <summary>What a control says it does: the speaker icon's own label, else the first text shown on it.</summary>
    public static string? LabelOf(Button control)
    {
        if (control.GetComponent<MuteIcon>() is { } icon) return icon.Label;
        foreach (var n in control.node.SelfAndDescendants())
            if (n.ActiveInHierarchy && n.GetComponent<Label>() is { text.Length: > 0 } label) return label.text;
        return null;
    }

    /// <summary>How a line is spoken: with its speaker ("Matt: ..."), narration plainly.</summary>
    public static string Spoken(MessageStruct line) =>
        line.type == _MessageType.EVENT || string.IsNullOrEmpty(line.name) ? line.text : $"{line.name}: {line.text}";

    void IFrameHook.OnFrame()
    {
        if (_screenOpened) FindScreen();
        if (!SelfVoicing) return;
        // Self-voicing remembered from an earlier run, on a desktop that has no synthesiser now.
        TellUnavailable();
        var speech = Platform.Speech;
        if (_intro.IsLive(World) && !_introSpoken && _intro!.nextButton.IsLive)
        {
            _introSpoken = true;
            speech.Speak($"{_intro.title.text}. {_intro.txt.text}");
        }
        if (!_presenter.IsLive(World)) return;
        var shown = _presenter!.counter;
        if (shown > _spoken)
        {
            _spoken = shown;
            var lines = Persistence.DataManager.instance!.data.messageslist;
            if (shown <= lines.Count) speech.Speak(Spoken(lines[shown - 1]));
        }
        if (!_endSpoken && _presenter.endText.IsActiveAndEnabled)
        {
            _endSpoken = true;
            speech.Speak(_presenter.endText.text);
        }
    }

    /// <summary>After a screen change: the new screen's presenter or intro, once their components are live.</summary>
    private void FindScreen()
    {
        var presenter = MessagesManager.instance;
        var intro = World.CurrentScreen == ScreenNames.Intro ? World.FindFirstActive<IntroScreen>() : null;
        if (World.CurrentScreen == ScreenNames.Chat && !presenter.IsLive(World)) return;
        _screenOpened = false;
        _intro = intro;
        _introSpoken = false;
        _presenter = World.CurrentScreen == ScreenNames.Chat ? presenter : null;
        _spoken = 0;
        _endSpoken = false;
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
        if (SelfVoicing) Platform.Speech.Speak(helpSpoken);
    }

    /// <summary>Escape, F1 or the overlay's own close control.</summary>
    public void CloseHelp()
    {
        if (!HelpOpen) return;
        World.Destroy(_help!);
        _help = null;
        Platform.Trace.Write("help", ("open", false));
    }

    public void ToggleHelp()
    {
        if (HelpOpen) CloseHelp();
        else OpenHelp();
    }

    private void Announce(string text)
    {
        Notice?.Invoke(text);
        if (SelfVoicing) Platform.Speech.Speak(text);
    }
}
