using System.Diagnostics;
using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>Frames ready at these times (seconds) wait so long before being shown.</summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.005, 0.020 }, new[] { 0.0, Period - 0.005, 2 * Period - 0.020 })] // on time: shown a period apart
    [InlineData(new[] { 0.0, 0.030, 0.040 }, new[] { 0.0, 0.0, Period - 0.010 })] // a late frame is shown at once and the count starts from it
    [InlineData(new[] { 0.0, 5.0 }, new[] { 0.0, 0.0 })] // after an idle wait, no wait
    public void Frames_are_shown_no_sooner_than_a_period_apart(double[] readyAt, double[] waits)
    {
        var now = 0.0;
        var pacer = new FramePacer(() => now, Period);
        for (var i = 0; i < readyAt.Length; i++)
        {
            now = readyAt[i];
            Assert.Equal(waits[i], pacer.WaitBeforeShowing(), 9);
        }
    }

    [Fact]
    public void The_sleep_is_never_short_of_its_time()
    {
        var watch = Stopwatch.StartNew();
        FramePacer.Sleep(0.0042);
        var slept = watch.Elapsed.TotalSeconds;
        // Never short; a busy machine may add to it, rounding to whole milliseconds would not take it under 4.2 ms.
        Assert.InRange(slept, 0.0042, 0.5);
    }
}
