using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Paces the frames the window shows to a steady rate by sleeping until each one's deadline, right before it is
/// shown, the way a display's vertical sync holds the swap: a frame is shown no sooner than one period after the
/// last, and one that comes late is shown at once and starts the count afresh. The window library's own pacing
/// spins through the end of each wait instead, a busy processor for nothing. Time comes from an injected clock.
/// </summary>
public sealed partial class FramePacer(Func<double> now, double periodSeconds)
{
    private double _shownAt = double.NegativeInfinity;

    public double PeriodSeconds => periodSeconds;

    /// <summary>How long to wait before showing the frame now due (0: show it at once); counts it as shown at its deadline.</summary>
    public double WaitBeforeShowing()
    {
        var t = now();
        var deadline = _shownAt + periodSeconds;
        if (deadline <= t)
        {
            _shownAt = t;
            return 0;
        }
        _shownAt = deadline;
        return deadline - t;
    }

    /// <summary>Waits until the frame now due may be shown.</summary>
    public void SleepBeforeShowing()
    {
        var seconds = WaitBeforeShowing();
        if (seconds > 0) Sleep(seconds);
    }

    /// <summary>Sleeps for a time with the system's fine timer where there is one (a millisecond's rounding is a sixteenth of a frame).</summary>
    public static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var whole = Math.Floor(seconds);
            var span = new TimeSpec { Seconds = (long)whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
            // Interrupted by a signal, the sleep goes on for what is left.
            while (NanoSleep(in span, out var left) != 0 && Marshal.GetLastPInvokeError() == Eintr) span = left;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>The window loop's pacer: 60 frames a second on the process's monotonic clock.</summary>
    public static FramePacer SixtyAFrameSecond()
    {
        var watch = Stopwatch.StartNew();
        return new FramePacer(() => watch.Elapsed.TotalSeconds, 1.0 / 60);
    }

    private const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec request, out TimeSpec remaining);
}
