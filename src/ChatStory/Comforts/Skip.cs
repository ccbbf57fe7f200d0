using System.Collections;
using ChatStory.Chat;
using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>
/// Passes quickly over the lines read in an earlier reading: while the reader holds Ctrl, or after a tap of the
/// Skip switch beside Auto, it taps next on the reader's behalf about ten times a second, and stops at the first
/// line never read, whenever anything covers the chat, and at the end. The switch turns itself off when it stops.
/// </summary>
public sealed class Skip : Component, IFrameHook
{
    public const string ControlName = "skip";
    public const double SecondsPerLine = 0.1;
    public const string NothingToSkip = "Nothing read before to skip";

    // Filled by the chat screen's layout.
    public Button toggle = null!;
    public Image toggleBody = null!;
    public Label toggleLabel = null!;

    /// <summary>Switch colours when on and off: body, then label.</summary>
    public (Rgba Body, Rgba Label) onLook;
    public (Rgba Body, Rgba Label) offLook;

    private Routine? _pace;

    /// <summary>The switch: skipping until it stops by itself.</summary>
    public bool On { get; private set; }

    /// <summary>Whether lines are being passed now (the switch, or Ctrl held).</summary>
    public bool Skipping => _pace is { IsDone: false };

    public static Skip? Of(World world) => world.FindFirstActive<Skip>();

    protected override void OnStarted()
    {
        toggle.onClick.AddListener(Toggle);
        ShowState();
    }

    public void Toggle()
    {
        if (!On && Passable() == null)
        {
            ReaderComforts.Of(World)?.Announce(NothingToSkip);
            return;
        }
        SetOn(!On);
    }

    void IFrameHook.OnFrame()
    {
        var wanted = On || Platform.Input.SkipHeld;
        var next = wanted ? Passable() : null;
        if (next != null)
        {
            if (!Skipping) _pace = StartRoutine(Pace());
            return;
        }
        _pace?.Stop();
        _pace = null;
        if (On) SetOn(false);
    }

    /// <summary>The next control, while the line it would reveal was read before and the reader could tap it; else null.</summary>
    private Button? Passable()
    {
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World)) return null;
        var shown = presenter!.counter;
        // Lines read never number more than the story has (none while no story is loaded).
        var read = ReadingRecord.Of(World).LinesRead;
        if (shown == 0 || shown >= read) return null;
        return Platform.Input.CanReach(presenter.nextButton) ? presenter.nextButton : null;
    }

    private IEnumerator Pace()
    {
        while (true)
        {
            yield return Wait.ForSeconds(SecondsPerLine);
            if (Passable() is not { } next) yield break;
            // The reader's own passing: self-voicing cuts each line off for the next rather than queueing them.
            ReaderComforts.Of(World)?.ReaderAdvanced();
            Platform.Input.TapToSkip(next);
        }
    }

    private void SetOn(bool on)
    {
        On = on;
        ShowState();
    }

    private void ShowState()
    {
        var look = On ? onLook : offLook;
        toggleBody.color = look.Body;
        toggleLabel.color = look.Label;
    }
}
