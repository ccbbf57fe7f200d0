using System.Collections;

namespace ChatStory.Runtime;

/// <summary>A running timed routine owned by a component.</summary>
public sealed class Routine
{
    private readonly IEnumerator _steps;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Time at which the routine next runs.</summary>
    internal double Deadline { get; private set; }

    /// <summary>The frame in which the routine last ran; it never runs twice in one frame.</summary>
    internal long LastFrame { get; private set; }

    /// <summary>Stops the routine: no further step runs.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs one step and records when the next one is due.</summary>
    internal void Step(World world)
    {
        if (IsDone) return;
        LastFrame = world.Frame;
        if (!_steps.MoveNext()) { IsDone = true; return; }
        Deadline = _steps.Current switch
        {
            Wait w => world.Time + w.Seconds,
            _ => world.Time,
        };
    }
}
