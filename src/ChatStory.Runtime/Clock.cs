using System.Diagnostics;

namespace ChatStory.Runtime;

/// <summary>Tells the frame loop how long the frame that just ended took.</summary>
public interface IClock
{
    /// <summary>Called once at the start of every frame: the duration of the previous frame in seconds.</summary>
    double NextFrameDelta();
}

/// <summary>A clock that advances by a fixed step per frame; every timed behaviour is reproducible.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(int framesPerSecond)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        FramesPerSecond = framesPerSecond;
        Step = 1.0 / framesPerSecond;
    }

    public int FramesPerSecond { get; }

    /// <summary>Seconds per frame; may be changed between frames (a test can feed a zero delta).</summary>
    public double Step { get; set; }

    public double NextFrameDelta() => Step;
}

/// <summary>Wall-clock time, with long stalls (a dragged window, a debugger) capped so fades do not jump.</summary>
public sealed class RealClock : IClock
{
    /// <summary>The delta of a frame that has no previous frame to measure from.</summary>
    public const double NominalDelta = 1.0 / 60;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last = double.NaN;

    public double MaxDelta { get; init; } = 0.1;

    public double NextFrameDelta()
    {
        var now = _watch.Elapsed.TotalSeconds;
        if (double.IsNaN(_last)) { _last = now; return NominalDelta; }
        var dt = now - _last;
        _last = now;
        return Math.Clamp(dt, 0, MaxDelta);
    }

    /// <summary>
    /// Restarts the frame timing: the next frame lasts <see cref="NominalDelta"/> however long ago the last one
    /// began. A host calls this when it resumes after waiting without frames, so the wait is not one long frame.
    /// </summary>
    public void Resync() => _last = double.NaN;
}
