using System.Collections;

namespace ChatStory.Runtime;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>.
///
/// Hook order, for every component:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component first becomes part of an active node in
///   the world (for a template copy, before the copy call returns; for a screen, when it opens).</item>
/// <item><see cref="OnEnabled"/>: right after <see cref="OnCreated"/>, and again each time the component
///   or its node becomes active again.</item>
/// <item><see cref="OnStarted"/>: once, at the start of the first frame in which the component is enabled,
///   before any of its <see cref="OnFrame"/> or <see cref="OnFixedStep"/> calls; for the components of a screen
///   opened during a frame, at the end of that frame right after the screen is built, before it is first drawn.</item>
/// <item><see cref="IFixedStepHook.OnFixedStep"/> (50 times a simulated second) and
///   <see cref="IFrameHook.OnFrame"/> (once a frame), while enabled, for components that implement those
///   interfaces; the frame loop visits no other component each frame.</item>
/// <item><see cref="OnPauseChanged"/>: when the platform pauses or resumes the app, while enabled.</item>
/// <item><see cref="OnDisabled"/>: when the component or its node stops being active, and when it is
///   destroyed while enabled. Every timed routine of the component stops at that moment.</item>
/// <item><see cref="OnDestroyed"/>: once, when the component's node is destroyed (after
///   <see cref="OnDisabled"/>); pending delayed calls are dropped.</item>
/// </list>
/// The frame loop that drives these hooks is <see cref="World.Step"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node node { get; internal set; } = null!;

    internal bool Created;
    internal bool Started;
    internal bool EnabledHookRan;

    public World World => node.World ?? throw new InvalidOperationException($"{GetType().Name} on '{node.Name}' is not in a world");
    public PlatformServices Platform => World.Platform;

    /// <summary>True once the component's node has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            node.World?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy of a world.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && node.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();

    /// <summary>Starts a timed routine: its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        World.AddRoutine(routine);
        return routine;
    }

    public void StopAllRoutines() => node.World?.StopRoutinesOf(this);

    /// <summary>Calls the operation named <paramref name="operation"/> on this component after <paramref name="seconds"/>.</summary>
    /// <exception cref="MissingMethodException">the component has no operation of that name (see <see cref="NamedOperation"/>).</exception>
    public void Invoke(string operation, double seconds)
    {
        var call = NamedOperation(operation) ?? throw new MissingMethodException(GetType().Name, operation);
        World.AddDelayedCall(this, call, seconds);
    }

    /// <summary>
    /// The operations that a delayed call can name: a component answers the names of its own
    /// parameterless operations (names compare exactly) and hands any other name to its base class.
    /// </summary>
    protected internal virtual Action? NamedOperation(string name) => null;
}

/// <summary>A component with a hook that runs once a frame while it is enabled (after its start hook).</summary>
public interface IFrameHook
{
    void OnFrame();
}

/// <summary>A component with a hook that runs at each fixed step, 50 times a simulated second, while it is enabled.</summary>
public interface IFixedStepHook
{
    void OnFixedStep();
}

public static class LiveInstance
{
    /// <summary>
    /// The live-instance test, asked by <paramref name="world"/>: false for null, for a component whose
    /// node has been destroyed, and for one of another world (a test's or a previous run's left in a
    /// class-wide field).
    /// </summary>
    public static bool IsLive(this Component? component, World world) =>
        component is { IsDestroyed: false } && component.node.World == world;

    public static bool IsLive(this Node? node, World world) => node is { IsDestroyed: false } && node.World == world;
}
