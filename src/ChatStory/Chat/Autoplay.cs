using System.Collections;
using ChatStory.Comforts;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// Reads the chat on by itself: after each line it lets a reading pause run (longer for a longer line, see
/// <see cref="AutoplayPace"/>) and then taps next, as the reader would, while the typing indicator shows who
/// writes next. A line revealed any other way (a tap of the reader's, the presenter's own second line) starts
/// the pause afresh. It holds while anything covers the chat and starts the pause again once the chat is
/// uncovered; after the last line it does nothing more. The pause is one timed wait, never a busy loop.
/// Turned on and off by the header's toggle (and a key), its speed set in a few steps; both are remembered with the
/// reader's other settings.
/// </summary>
public sealed class Autoplay : Component, IFrameHook
{
    public const string ControlName = "autoplay";
    public const double NoticeSeconds = 1.5;

    // Filled by the chat screen's layout.
    public Button toggle = null!;
    public Image toggleBody = null!;
    public Label toggleLabel = null!;
    public TypingIndicator typing = null!;
    public Node notice = null!;
    public Label noticeText = null!;

    /// <summary>Toggle colours when on and off: body, then label.</summary>
    public (Rgba Body, Rgba Label) onLook;
    public (Rgba Body, Rgba Label) offLook;

    private Routine? _wait;
    private Routine? _notice;
    private int _armedFor = -1;
    private double _armedAt;
    private string _pausedLine = "";

    public bool On { get; private set; }

    public int Speed { get; private set; }

    /// <summary>Whether a pause is running towards the next tap.</summary>
    public bool Waiting => _wait is { IsDone: false };

    /// <summary>The live autoplay of a world's chat screen, if one is open.</summary>
    public static Autoplay? Of(World world) => world.FindFirstActive<Autoplay>();

    protected override void OnCreated()
    {
        On = Platform.Preferences.IsOn(ReaderSettings.Autoplay);
        Speed = (int)MathF.Round(Platform.Preferences.Get(ReaderSettings.AutoplaySpeed));
    }

    protected override void OnStarted()
    {
        toggle.onClick.AddListener(Toggle);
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

    private void SetSpeed(int step)
    {
        Speed = AutoplayPace.Clamp(step);
        Platform.Preferences.Set(ReaderSettings.AutoplaySpeed, Speed);
        Notify($"Autoplay speed {AutoplayPace.SpeedText(Speed)}");
        // A running pause keeps the time it has run: the rest of it follows the new speed.
        if (Waiting) Arm(Math.Max(0, _armedAt + AutoplayPace.PauseAfter(_pausedLine, Speed) - World.Time));
    }

    void IFrameHook.OnFrame()
    {
        if (!On) { Stand(); return; }
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World) || presenter!.counter == 0 || DataManager.instance == null) return;
        var lines = DataManager.instance.data.messageslist;
        var count = presenter.counter;
        // The story is told, or something covers the chat (an ad, a dialog, an alert): the reader could not tap next.
        if (count >= lines.Count || !Platform.Input.CanReach(presenter.nextButton)) { Stand(); return; }
        if (Waiting && _armedFor == count) return;

        _armedFor = count;
        _armedAt = World.Time;
        _pausedLine = lines[count - 1].text;
        Arm(AutoplayPace.PauseAfter(_pausedLine, Speed));
        typing.Hide(); // a line that came some other way: the indicator goes with it, and comes back for the next
        typing.Show(lines[count]);
    }

    /// <summary>Stops the pause and hides the indicator: the next frame that may play starts the pause afresh.</summary>
    private void Stand()
    {
        _wait?.Stop();
        _wait = null;
        _armedFor = -1;
        typing.Hide();
    }

    private void Arm(double seconds)
    {
        _wait?.Stop();
        _wait = StartRoutine(TapAfter(seconds));
    }

    private IEnumerator TapAfter(double seconds)
    {
        yield return Wait.ForSeconds(seconds);
        typing.Hide();
        Platform.Input.TapOnBehalf(MessagesManager.instance!.nextButton);
    }

    private void ShowState()
    {
        var look = On ? onLook : offLook;
        toggleBody.color = look.Body;
        toggleLabel.color = look.Label;
    }

    private void Notify(string text)
    {
        noticeText.text = text;
        notice.SetActive(true);
        _notice?.Stop();
        _notice = StartRoutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        yield return Wait.ForSeconds(NoticeSeconds);
        notice.SetActive(false);
    }
}
