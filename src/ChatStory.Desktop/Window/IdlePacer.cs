using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>What the window loop knows at the end of a frame about whether anything still moves.</summary>
public readonly record struct FrameActivity
{
    /// <summary>Wall seconds until the world's next timed routine or delayed call is due; null when none waits.</summary>
    public double? SecondsToDeadline { get; init; }

    /// <summary>A pointer is pressed or dragging.</summary>
    public bool PointerBusy { get; init; }

    /// <summary>Some input event (keys, pointer, wheel, window changes) arrived with this frame.</summary>
    public bool InputEvent { get; init; }

    /// <summary>The renderer is still settling after a resize.</summary>
    public bool Settling { get; init; }

    /// <summary>A sound needs the loop to keep running (looping music).</summary>
    public bool SoundNeedsFrames { get; init; }

    /// <summary>Something must be drawn soon (a screenshot was asked for).</summary>
    public bool DrawPending { get; init; }
}

/// <summary>Why an idle wait ended.</summary>
public enum IdleWake
{
    /// <summary>Input arrived: run full frames again.</summary>
    Input,
    /// <summary>The world's next deadline came: run the frame that serves it.</summary>
    Deadline,
    /// <summary>Time for a world step without drawing (keeps the world's clock and the host's hooks current).</summary>
    Tick,
    /// <summary>Time to show the window again, redrawn if it changed (keeps it fresh after being uncovered).</summary>
    Refresh,
}

/// <summary>
/// Decides when the window loop may stop drawing and paces it while it waits: it sleeps in short slices,
/// polling input after each, steps the world every <see cref="TickSeconds"/> (and <see cref="LeadSeconds"/> before
/// the world's next deadline), shows the window again every <see cref="RefreshSeconds"/> and stops at that deadline.
/// Time comes from an injected clock.
/// </summary>
public sealed class IdlePacer(Func<double> now, double refreshSeconds = IdlePacer.RefreshSeconds)
{
    /// <summary>The longest sleep between two looks at the input: the most a key press waits while idle.</summary>
    public const double SliceSeconds = 0.025;

    /// <summary>
    /// How often the world is stepped while idle (drawing nothing unless something changed): the host's per-frame
    /// hooks look at the time this often. Each such step counts its whole wait (see <see cref="RealClock.Waited"/>),
    /// so the world's clock keeps wall time; each wake-up costs a window's thread about 0.2 ms of a processor.
    /// </summary>
    public const double TickSeconds = 0.25;

    /// <summary>
    /// How far before a deadline the wait's last step of the world comes: the frame that serves the deadline (where a
    /// fade may take its first step by that frame's length) then follows a short one, as it would while drawing.
    /// </summary>
    public const double LeadSeconds = 0.05;

    /// <summary>A deadline at most this far after the last step needs no step of its own before it.</summary>
    public const double ShortStepSeconds = 0.08;

    /// <summary>How often the window is shown again while idle (drawn where it changed), where the display server's requests for its picture are not heard.</summary>
    public const double RefreshSeconds = 0.25;

    /// <summary>
    /// The same where the window hears when the display server wants its picture again (see <see cref="ExposeEvents"/>):
    /// a refresh then only shows what the world's quiet steps changed, which nothing times (a host's hooks, a log line).
    /// </summary>
    public const double HeardRefreshSeconds = 1.0;

    /// <summary>How often this pacer shows the window again while idle.</summary>
    public double Refresh => refreshSeconds;

    /// <summary>A deadline nearer than this is served by ordinary frames rather than a wait.</summary>
    public const double DueSoonSeconds = 1.0 / 60;

    /// <summary>How long after its deadline the wait ends, so the frame it wakes surely finds the deadline passed.</summary>
    public const double DeadlineLagSeconds = 0.0005;

    private double _lastStep = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;
    private double _wakeAt = double.PositiveInfinity;

    public double Now => now();

    /// <summary>Whether the frame that just ended leaves nothing that needs the next frame soon.</summary>
    public static bool CanIdle(in FrameActivity a) =>
        !a.PointerBusy && !a.InputEvent && !a.Settling && !a.SoundNeedsFrames && !a.DrawPending &&
        (a.SecondsToDeadline is not { } d || d > DueSoonSeconds);

    /// <summary>The world is being stepped (call right before the step, when its clock reads the time); returns the time.</summary>
    public double Stepped() => _lastStep = now();

    /// <summary>The window was just shown (drawn, or its last picture shown again).</summary>
    public void Drew() => _lastDraw = now();

    /// <summary>
    /// Starts a wait; the next deadline is this many wall seconds away (null: none). With <paramref name="leadIn"/>
    /// (the world's deadline, where a routine resumes) the wait's last step of the world comes <see cref="LeadSeconds"/>
    /// before it; without (a script's next command), the deadline's own frame follows the last tick.
    /// </summary>
    public void Begin(double? secondsToDeadline, bool leadIn = true)
    {
        _wakeAt = secondsToDeadline is { } d ? now() + d + DeadlineLagSeconds : double.PositiveInfinity;
        _leadIn = leadIn;
    }

    private bool _leadIn;

    private double BeforeDeadline(double at) => at > _wakeAt - DueSoonSeconds ? double.PositiveInfinity : at;

    /// <summary>
    /// Whether the wait is over (and why), or else how long to sleep before looking at the input again: at most
    /// <paramref name="longest"/> (a wait that is woken by input and by other threads needs no slices).
    /// </summary>
    public (IdleWake? Wake, double SleepSeconds) Next(double longest = SliceSeconds)
    {
        var real = now();
        var t = real + 1e-6; // within a microsecond counts as due: no sleep is that short
        if (t >= _wakeAt) return (IdleWake.Deadline, 0);
        // A refresh or tick that would fall just before the deadline is left to the deadline's own frame, which steps
        // and draws anyway: waking for it would end the wait with the deadline too near to wait again.
        var refreshAt = BeforeDeadline(_lastDraw + refreshSeconds);
        var tickAt = _lastStep + TickSeconds;
        if (_leadIn && _wakeAt - _lastStep > ShortStepSeconds) tickAt = Math.Min(tickAt, _wakeAt - LeadSeconds);
        tickAt = BeforeDeadline(tickAt);
        if (t >= refreshAt) return (IdleWake.Refresh, 0);
        if (t >= tickAt) return (IdleWake.Tick, 0);
        var until = Math.Min(_wakeAt, Math.Min(refreshAt, tickAt));
        return (null, Math.Min(longest, until - real));
    }
}
