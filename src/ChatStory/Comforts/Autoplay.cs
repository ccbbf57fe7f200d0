using System.Collections;
using ChatStory.Chat;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>
/// Reads the chat on by itself (and leads from the intro into it): after each line it lets a reading pause run (longer for a longer line, see
/// <see cref="AutoplayPace"/>) and then taps next, as the reader would, while the typing indicator shows who
/// writes next. A line revealed any other way (a tap of the reader's, the presenter's own second line) starts
/// the pause afresh. It holds while anything covers the chat and starts the pause again once the chat is
/// uncovered; after the last line it does nothing more. The pause is one timed wait, never a busy loop.
/// With self-voicing on it also lets the line be spoken: when the pause has run and speech is still going on, it
/// taps only once the speech has ended and a short breath (<see cref="AfterSpeechSeconds"/>, divided by the
/// speed) has passed, so no line is cut off at any speed.
/// Turned on and off by the header's toggle (and a key), its speed set in a few steps; both are remembered with the
/// reader's other settings.
/// </summary>
public sealed class Autoplay : Component, IFrameHook
{
    public const string ControlName = "autoplay";
    public const double NoticeSeconds = 1.5;

    /// <summary>Seconds between the end of a line's speech and the tap after it, at 1x.</summary>
    public const double AfterSpeechSeconds = 0.5;

    // Filled by the screen's layout. The chat has a toggle and the typing indicator; the intro has neither.
    public Button? toggle;
    public Image? toggleBody;
    public Label? toggleLabel;
    public TypingIndicator? typing;
    public Node notice = null!;
    public Label noticeText = null!;

    /// <summary>On the intro screen: its next control leads into the chat once its text has had a reading pause.</summary>
    public Screens.IntroScreen? intro;

    /// <summary>On the intro screen: its Continue, which autoplay leads on with instead while it is offered.</summary>
    public Button? continueButton;

    /// <summary>Toggle colours when on and off: body, then label.</summary>
    public (Rgba Body, Rgba Label) onLook;
    public (Rgba Body, Rgba Label) offLook;

    private Routine? _wait;
    private Routine? _notice;
    private int _armedFor = -1;
    private double _armedAt;
    private string _pausedLine = "";
    private Button? _next;
    private bool _heldForVoice;

    public bool On { get; private set; }

    public int Speed { get; private set; }

    /// <summary>Whether a pause is running towards the next tap (or the tap waits for speech to end).</summary>
    public bool Waiting => _wait is { IsDone: false } || _heldForVoice;

    private bool VoiceBusy => ReaderComforts.Of(World)?.VoiceBusy == true;

    /// <summary>The live autoplay of a world's screen (the intro's or the chat's), if one is open.</summary>
    public static Autoplay? Of(World world) => world.FindFirstActive<Autoplay>();

    protected override void OnCreated()
    {
        On = Platform.Preferences.IsOn(ReaderSettings.Autoplay);
        Speed = (int)MathF.Round(Platform.Preferences.Get(ReaderSettings.AutoplaySpeed));
    }

    protected override void OnStarted()
    {
        toggle?.onClick.AddListener(Toggle);
        ShowState();
    }

    public void Toggle()
    {
        On = !On;
        Platform.Preferences.Set(ReaderSettings.Autoplay, On);
        ShowState();
        Notify(On ? $"Autoplay on · {AutoplayPace.SpeedText(Speed)}" : "Autoplay off");
    }

    public void Slower() => SetSpeed(Speed - 1);

    public void Faster() => SetSpeed(Speed + 1);

    /// <summary>Sets the speed to a step of <see cref="AutoplayPace.Speeds"/>.</summary>
    public void SetSpeed(int step)
    {
        Speed = AutoplayPace.Clamp(step);
        Platform.Preferences.Set(ReaderSettings.AutoplaySpeed, Speed);
        Notify($"Autoplay speed {AutoplayPace.SpeedText(Speed)}");
        // A running pause keeps the time it has run: the rest of it follows the new speed.
        if (Waiting) Arm(Math.Max(0, _armedAt + AutoplayPace.PauseAfter(_pausedLine, Speed) - World.Time));
    }

    void IFrameHook.OnFrame()
    {
        // Nothing to tap for, or something covers it (an ad, a dialog, an alert): the reader could not tap next.
        if (!On || Reading() is not { } reading || !Platform.Input.CanReach(reading.Next)) { Stand(); return; }
        if (_heldForVoice && _armedFor == reading.Shown)
        {
            if (VoiceBusy) return;
            // The line has been spoken: the tap follows after a breath.
            Arm(0);
            return;
        }
        if (Waiting && _armedFor == reading.Shown) return;

        _armedFor = reading.Shown;
        _armedAt = World.Time;
        _pausedLine = reading.Text;
        _next = reading.Next;
        Arm(AutoplayPace.PauseAfter(_pausedLine, Speed));
        typing?.Hide(); // a line that came some other way: the indicator goes with it, and comes back for the next
        if (reading.Upcoming is { } upcoming) typing?.Show(upcoming);
    }

    /// <summary>
    /// What is being read: the next control, how many lines the reader has (a change starts the pause afresh), the
    /// text just shown and the line to come; null when there is nothing to tap for (not started, or the story told).
    /// </summary>
    private (Button Next, int Shown, string Text, Story.MessageStruct? Upcoming)? Reading()
    {
        if (intro != null)
        {
            var lead = continueButton is { IsLive: true } ? continueButton : intro.nextButton;
            return lead.IsLive ? (lead, 1, intro.txt.text, null) : null;
        }
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World) || presenter!.counter == 0 || DataManager.instance == null) return null;
        var lines = DataManager.instance.data.messageslist;
        var count = presenter.counter;
        return count < lines.Count ? (presenter.nextButton, count, lines[count - 1].text, lines[count]) : null;
    }

    /// <summary>Stops the pause and hides the indicator: the next frame that may play starts the pause afresh.</summary>
    private void Stand()
    {
        _wait?.Stop();
        _wait = null;
        _heldForVoice = false;
        _armedFor = -1;
        typing?.Hide();
    }

    private void Arm(double seconds)
    {
        _heldForVoice = false;
        _wait?.Stop();
        _wait = StartRoutine(TapAfter(seconds));
    }

    private IEnumerator TapAfter(double seconds)
    {
        yield return Wait.ForSeconds(seconds);
        // Self-voicing still speaking: the tap waits for it to end (see OnFrame), then for a breath.
        var comforts = ReaderComforts.Of(World);
        if (comforts?.VoiceBusy == true)
        {
            _heldForVoice = true;
            yield break;
        }
        var breath = AfterSpeechSeconds / AutoplayPace.Speeds[AutoplayPace.Clamp(Speed)] - (comforts?.SecondsQuiet ?? double.PositiveInfinity);
        if (breath > 1e-6) yield return Wait.ForSeconds(breath);
        if (comforts?.VoiceBusy == true)
        {
            _heldForVoice = true;
            yield break;
        }
        typing?.Hide();
        // The intro's Continue may have become live after the pause began (in the same frame as Start reading).
        var lead = continueButton is { IsLive: true } ? continueButton : _next;
        if (lead != null) Platform.Input.TapOnBehalf(lead);
    }

    private void ShowState()
    {
        var look = On ? onLook : offLook;
        if (toggleBody != null) toggleBody.color = look.Body;
        if (toggleLabel != null) toggleLabel.color = look.Label;
    }

    private void Notify(string text)
    {
        noticeText.text = text;
        notice.SetActive(true);
        ReaderComforts.Of(World)?.Say(text.Replace(" · ", ", ", StringComparison.Ordinal), SpokenKind.Notice);
        _notice?.Stop();
        _notice = StartRoutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        yield return Wait.ForSeconds(NoticeSeconds);
        notice.SetActive(false);
    }
}
