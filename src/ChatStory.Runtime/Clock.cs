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

    private readonly Func<double> _now;
    private double _last = double.NaN;
    private bool _waited;

    /// <param name="now">Seconds on a monotonic clock; by default the process's own.</param>
    public RealClock(Func<double>? now = null)
    {
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    public double MaxDelta { get; init; } = 0.1;

    /// <summary>The longest delta of a frame that follows a wait the host meant (see <see cref="Waited"/>).</summary>
    public double MaxWaitDelta { get; init; } = 1.0;

    public double NextFrameDelta()
    {
        var now = _now();
        var max = _waited ? MaxWaitDelta : MaxDelta;
        _waited = false;
        if (double.IsNaN(_last)) { _last = now; return NominalDelta; }
        var dt = now - _last;
        _last = now;
        return Math.Clamp(dt, 0, max);
    }

    /// <summary>
    /// Restarts the frame timing: the next frame lasts <see cref="NominalDelta"/> however long ago the last one
    /// began. A host calls this when it resumes after waiting without frames, so the wait is not one long frame.
    /// </summary>
    public void Resync()
    {
        _last = double.NaN;
        _waited = false;
    }

    /// <summary>
    /// The time since the last frame began was waited out on purpose while nothing moved (an idle host's step of
    /// the world between its timed work): the next frame counts all of it, up to <see cref="MaxWaitDelta"/> rather
    /// than <see cref="MaxDelta"/>, so that the world's clock keeps wall time however seldom such steps come.
    /// </summary>
    public void Waited() => _waited = true;
}
