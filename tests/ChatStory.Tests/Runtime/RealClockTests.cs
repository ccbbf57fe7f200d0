using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class RealClockTests
{
    [Fact]
    public void Resync_makes_the_next_frame_a_nominal_one_however_long_the_gap()
    {
        var clock = new RealClock { MaxDelta = 10 };
        Assert.Equal(RealClock.NominalDelta, clock.NextFrameDelta());
        Thread.Sleep(60);
        Assert.InRange(clock.NextFrameDelta(), 0.05, 10);

        Thread.Sleep(60);
        clock.Resync();
        Assert.Equal(RealClock.NominalDelta, clock.NextFrameDelta());
        Thread.Sleep(20);
        Assert.InRange(clock.NextFrameDelta(), 0.015, 10); // timing goes on from the nominal frame
    }

    /// <summary>A frame after a stall is capped; one after a wait the host meant counts all of it, up to its own cap.</summary>
    [Fact]
    public void A_frame_after_a_meant_wait_counts_the_whole_wait()
    {
        var now = 0.0;
        var clock = new RealClock(() => now);
        Assert.Equal(RealClock.NominalDelta, clock.NextFrameDelta());
        (double At, bool Waited, double Delta)[] frames =
        [
            (0.3, false, clock.MaxDelta), // a stall
            (0.55, true, 0.25), // an idle tick
            (0.6, false, 0.05), // the mark is used up
            (3.0, true, clock.MaxWaitDelta), // a wait longer than any tick
        ];
        foreach (var (at, waited, delta) in frames)
        {
            now = at;
            if (waited) clock.Waited();
            Assert.Equal(delta, clock.NextFrameDelta(), 9);
        }
        now = 4;
        clock.Waited();
        clock.Resync();
        Assert.Equal(RealClock.NominalDelta, clock.NextFrameDelta());
    }
}
