using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

/// <summary>A fresh world on a manual clock with recording platform services and optional screens.</summary>
internal sealed class EngineWorld
{
    public EngineWorld(int framesPerSecond = 60, ScreenRegistry? screens = null)
    {
        Clock = new ManualClock(framesPerSecond);
        Platform = NewPlatform();
        World = new World(Clock, Platform, screens ?? new ScreenRegistry());
    }

    public ManualClock Clock { get; }
    public PlatformServices Platform { get; }
    public World World { get; }

    public static PlatformServices NewPlatform() => PlatformServices.Recording();

    /// <summary>Copies a one-off template whose root carries <paramref name="components"/>.</summary>
    public Node Spawn(string name, params Component[] components) =>
        World.Instantiate(new Template(name, () => Carrying(name, components)));

    public static Node Carrying(string name, params Component[] components)
    {
        var node = new Node(name);
        foreach (var c in components) node.Add(c);
        return node;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step();
    }
}

/// <summary>Writes every hook it receives to a log, optionally prefixed so several recorders can share one log.</summary>
internal sealed class HookRecorder(List<string>? log = null, string prefix = "") : Component, IFrameHook, IFixedStepHook
{
    public List<string> Log { get; } = log ?? new();

    public int Count(string hook) => Log.Count(e => e == prefix + hook);

    private void Write(string hook) => Log.Add(prefix + hook);

    protected internal override void OnCreated() => Write("created");
    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnStarted() => Write("started");
    public void OnFixedStep() => Write("fixed");
    public void OnFrame() => Write("frame");
    protected internal override void OnPauseChanged(bool paused) => Write(paused ? "paused" : "resumed");
    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnDestroyed() => Write("destroyed");
}

/// <summary>A component with no behaviour of its own, to own routines and delayed calls.</summary>
internal sealed class Host : Component
{
}
