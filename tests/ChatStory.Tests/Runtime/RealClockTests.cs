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
}
