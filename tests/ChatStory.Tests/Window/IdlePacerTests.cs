using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

public class IdlePacerTests
{
    [Theory]
    [InlineData(null, false, false, false, false, false, true)] // nothing waits: idle
    [InlineData(0.5, false, false, false, false, false, true)] // a routine due later
    [InlineData(0.01, false, false, false, false, false, false)] // a fade's next step
    [InlineData(0.0, false, false, false, false, false, false)] // posted work or a start hook
    [InlineData(null, true, false, false, false, false, false)] // a pointer held down
    [InlineData(null, false, true, false, false, false, false)] // input this frame
    [InlineData(null, false, false, true, false, false, false)] // settling after a resize
    [InlineData(null, false, false, false, true, false, false)] // looping music
    [InlineData(null, false, false, false, false, true, false)] // a screenshot asked for
    public void The_loop_idles_only_when_nothing_needs_the_next_frame_soon(
        double? deadline, bool pointer, bool input, bool settling, bool sound, bool draw, bool idles)
    {
        var activity = new FrameActivity
        {
            SecondsToDeadline = deadline, PointerBusy = pointer, InputEvent = input, Settling = settling,
            SoundNeedsFrames = sound, DrawPending = draw,
        };
        Assert.Equal(idles, IdlePacer.CanIdle(activity));
    }

    // Stepped and drawn at 0, a deadline 0.6 s away, refreshes heard from the display: slices up to the next tick.
    [Theory]
    [InlineData(0.000, null, IdlePacer.SliceSeconds)]
    [InlineData(0.240, null, IdlePacer.TickSeconds - 0.240)]
    [InlineData(IdlePacer.TickSeconds, IdleWake.Tick, 0)]
    public void A_wait_sleeps_in_slices_up_to_the_next_tick(double now, IdleWake? wake, double sleep)
    {
        var clock = new FakeTime();
        var pacer = Started(clock, deadlineIn: 0.6);
        clock.Now = now;
        var next = pacer.Next();
        Assert.Equal(wake, next.Wake);
        Assert.Equal(sleep, next.SleepSeconds, 9);
    }

    /// <summary>
    /// A long wait steps the world every tick and once more a lead before the world's deadline, so that the deadline's
    /// frame (where a fade may take its first step) follows a short one; a wait for a script's command needs no lead.
    /// </summary>
    [Theory]
    [InlineData(0.6, true, IdlePacer.HeardRefreshSeconds, "0.25 Tick, 0.5 Tick, 0.5505 Tick, 0.6005 Deadline")]
    [InlineData(0.6, false, IdlePacer.HeardRefreshSeconds, "0.25 Tick, 0.5 Tick, 0.6005 Deadline")]
    [InlineData(0.6, true, IdlePacer.RefreshSeconds, "0.25 Refresh, 0.5 Refresh, 0.5505 Tick, 0.6005 Deadline")]
    [InlineData(1.3, true, IdlePacer.HeardRefreshSeconds, "0.25 Tick, 0.5 Tick, 0.75 Tick, 1 Refresh, 1.25 Tick, 1.3005 Deadline")]
    public void A_long_wait_steps_the_world_redraws_and_ends_just_after_the_deadline(double deadline, bool leadIn, double refresh, string expected)
    {
        var clock = new FakeTime();
        var pacer = Started(clock, deadline, leadIn, refresh);
        var wakes = new List<string>();
        while (true)
        {
            var (wake, sleep) = pacer.Next();
            if (wake is not { } w)
            {
                Assert.InRange(sleep, 1e-6, IdlePacer.SliceSeconds);
                clock.Now += sleep;
                continue;
            }
            wakes.Add(FormattableString.Invariant($"{Math.Round(clock.Now, 4)} {w}"));
            if (w == IdleWake.Deadline) break;
            pacer.Stepped();
            if (w == IdleWake.Refresh) pacer.Drew();
        }
        Assert.Equal(expected, string.Join(", ", wakes));
    }

    /// <summary>
    /// A deadline near the last step is served by its own frame; a tick or refresh due just before it is left to that
    /// frame (the typing dots' next step): waking for it would leave the deadline too near to wait again.
    /// </summary>
    [Theory]
    [InlineData(0.07, true, IdleWake.Deadline, 0.07)] // within a short step of the last: no lead
    [InlineData(0.2, true, IdleWake.Tick, 0.15)] // the lead, before the first tick
    [InlineData(0.26, false, IdleWake.Deadline, 0.26)] // the tick at 0.25 falls within a frame of the deadline
    [InlineData(0.3, false, IdleWake.Tick, IdlePacer.TickSeconds)]
    public void A_tick_just_before_the_deadline_waits_for_the_deadline(double deadline, bool leadIn, IdleWake first, double at)
    {
        var clock = new FakeTime();
        var pacer = Started(clock, deadline, leadIn);
        while (pacer.Next() is { Wake: null } wait) clock.Now += wait.SleepSeconds;
        Assert.Equal(first, pacer.Next().Wake);
        Assert.Equal(at + IdlePacer.DeadlineLagSeconds * (first == IdleWake.Deadline || leadIn ? 1 : 0), clock.Now, 6);
    }

    [Fact]
    public void Without_a_deadline_the_wait_lasts_until_input_ticks_and_refreshes()
    {
        var clock = new FakeTime();
        var pacer = Started(clock, deadlineIn: null);
        clock.Now = 10;
        Assert.Equal(IdleWake.Refresh, pacer.Next().Wake);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData(" 1 ", false)]
    public void CHATSTORY_NO_IDLE_1_turns_idle_waiting_off(string? value, bool idle) =>
        Assert.Equal(idle, WindowOptions.IdleWaitingFor(value));

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Only_software_renderers_are_trusted_to_keep_the_back_buffer(string? renderer, bool kept) =>
        Assert.Equal(kept, GlRenderer.KeepsBackBuffer(renderer));

    private static IdlePacer Started(FakeTime clock, double? deadlineIn, bool leadIn = true, double refresh = IdlePacer.HeardRefreshSeconds)
    {
        var pacer = new IdlePacer(() => clock.Now, refresh);
        pacer.Stepped();
        pacer.Drew();
        pacer.Begin(deadlineIn, leadIn);
        return pacer;
    }

    private sealed class FakeTime
    {
        public double Now { get; set; }
    }
}
