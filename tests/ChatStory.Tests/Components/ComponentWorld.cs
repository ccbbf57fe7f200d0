using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

/// <summary>A fresh world with recording platform services and a manual clock, for running components.</summary>
public sealed class ComponentWorld
{
    public ComponentWorld(IResources? resources = null, int framesPerSecond = 60)
    {
        Clock = new ManualClock(framesPerSecond);
        Platform = PlatformServices.Recording(resources: resources);
        World = new World(Clock, Platform, new ScreenRegistry());
    }

    public ManualClock Clock { get; }
    public PlatformServices Platform { get; }
    public World World { get; }

    /// <summary>Copies a one-off template of <paramref name="build"/> into the world, as a template copy does.</summary>
    public Node Spawn(string name, Func<Node> build) => World.Instantiate(new Template(name, build));

    /// <summary>Spawns a root node carrying <paramref name="components"/>, in order.</summary>
    public Node Spawn(string name, params Component[] components) => Spawn(name, () =>
    {
        var node = new Node(name);
        foreach (var c in components) node.Add(c);
        return node;
    });

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step();
    }
}
