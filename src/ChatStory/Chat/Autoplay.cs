using System.Collections;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// Reads the chat on by itself: after each line it lets a reading pause run (longer for a longer line, see
/// <see cref="AutoplayPace"/>) and then taps next, as the reader would, while the typing indicator shows who
/// writes next. A line revealed any other way (a tap of the reader's, the presenter's own second line) starts
/// the pause afresh. It holds while anything covers the chat and starts the pause again once the chat is
/// uncovered; after the last line it does nothing more. The pause is one timed wait, never a busy loop.
/// Turned on and off by the header's toggle (and a key), its speed set in a few steps; both are remembered.
/// </summary>
public sealed class Autoplay : Component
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

    /// <summary>
    /// Whether something covers the chat (an ad, a dialog, an alert): while it does, autoplay holds. The host's
    /// input routing supplies it; by default a modal node drawn above the next control counts.
    /// </summary>
    public Func<World, bool>? covered;

    /// <summary>Taps next the way the reader's input does; returns whether the tap was taken. The host's routing supplies it.</summary>
    public Func<World, bool>? tapNext;

    private AutoplaySettings _settings = null!;
    private Routine? _wait;
    private Routine? _notice;
    private int _armedFor = -1;
    private double _armedAt;
    private string _pausedLine = "";

    public bool On => _settings.On;

    public int Speed => _settings.Speed;

    /// <summary>Whether a pause is running towards the next tap.</summary>
    public bool Waiting => _wait is { IsDone: false };

    /// <summary>The live autoplay of a world's chat screen, if one is open.</summary>
    public static Autoplay? Of(World world) => world.FindFirstActive<Autoplay>();

    protected override void OnCreated() => _settings = new AutoplaySettings(Platform.Preferences);

    protected override void OnStarted()
    {
        toggle.onClick.AddListener(Toggle);
        ShowState();
    }

    public void Toggle()
    {
        _settings.On = !_settings.On;
        ShowState();
        Notify(_settings.On ? $"Autoplay on · {AutoplayPace.SpeedText(Speed)}" : "Autoplay off");
    }

    public void Slower() => SetSpeed(Speed - 1);

    public void Faster() => SetSpeed(Speed + 1);

    private void SetSpeed(int step)
    {
        _settings.Speed = step;
        Notify($"Autoplay speed {AutoplayPace.SpeedText(Speed)}");
        // A running pause keeps the time it has run: the rest of it follows the new speed.
        if (Waiting) Arm(Math.Max(0, _armedAt + AutoplayPace.PauseAfter(_pausedLine, Speed) - World.Time));
    }

    protected override void OnFrame()
    {
        if (!_settings.On) { Stand(); return; }
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive() || presenter!.counter == 0 || DataManager.instance == null) return;
        var lines = DataManager.instance.data.messageslist;
        var count = presenter.counter;
        if (count >= lines.Count || IsCovered()) { Stand(); return; }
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
        var taken = tapNext?.Invoke(World) ?? Button.TopmostLive(World, "next")?.Tap() ?? false;
        Platform.Trace.Write("tap", ("control", "next"), ("ignored", !taken), ("auto", true));
    }

    private bool IsCovered() => covered?.Invoke(World) ?? ModalAbove(World, MessagesManager.instance!.nextButton);

    /// <summary>Whether a node that blocks input is drawn after <paramref name="control"/> (over it).</summary>
    private static bool ModalAbove(World world, Button control)
    {
        var seen = false;
        var above = false;
        UiLayout.Walk(world, new Box(0, 0, 720, 1280), (n, _, _) =>
        {
            if (n == control.node) seen = true;
            else if (seen && n.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true }) above = true;
        });
        return !seen || above;
    }

    private void ShowState()
    {
        var look = _settings.On ? onLook : offLook;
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
