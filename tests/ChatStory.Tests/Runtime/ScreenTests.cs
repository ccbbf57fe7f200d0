/*
 * Checks how the world changes screens, and what counts as a live object. The constructor launches
 * "first" and runs one frame, so each test begins on a started screen. OpenScreen only requests a
 * change; the Step that follows runs the frame on the old screen, then destroys the roots that are
 * not kept and builds the new one. The recorders of both screens share one log with a prefix each,
 * which shows the order of hooks across the change. LiveInstanceTests asks about liveness with
 * worlds of its own.
 */
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class ScreenTests
{
    private readonly List<string> _log = new();
    private readonly HookRecorder _onFirst;
    private readonly HookRecorder _onSecond;
    private readonly EngineWorld _w;

    public ScreenTests()
    {
        _onFirst = new HookRecorder(_log, "first ");
        _onSecond = new HookRecorder(_log, "second ");
        var screens = new ScreenRegistry()
            .Add("first", () => EngineWorld.Carrying("layout", _onFirst))
            .Add("second", () => EngineWorld.Carrying("layout", _onSecond));
        _w = new EngineWorld(screens: screens);
        _w.World.Launch("first");
        _w.Step();
    }

    [Fact]
    public void Opening_a_screen_switches_at_the_end_of_the_frame()
    {
        var seen = new List<string?>();
        var watcher = new ScreenWatcher(seen);
        _w.Spawn("watcher", watcher).KeepAcrossScreens();
        var opened = new List<string>();
        // Subscribed after the launch, so the launch of "first" does not appear in the list.
        _w.World.ScreenOpened += opened.Add;
        _w.Step();

        _w.World.OpenScreen("second");
        Assert.Equal("first", _w.World.CurrentScreen);
        _w.Step();

        // The second entry comes from the frame run after OpenScreen, so frame hooks still see the
        // old screen until the change is committed.
        Assert.Equal(["first", "first"], seen);
        Assert.Equal("second", _w.World.CurrentScreen);
        Assert.Equal(["second"], opened);
    }

    [Fact]
    public void The_new_screen_is_created_and_started_during_the_commit_before_it_is_drawn()
    {
        _log.Clear();
        _w.World.OpenScreen("second");
        _w.Step();
        // All six hooks fall within one Step. The old screen gets its last frame hook before it is
        // torn down; the new one is started but has to wait for the next Step for its first.
        Assert.Equal(["first frame", "first disabled", "first destroyed", "second created", "second enabled", "second started"], Hooks());

        _log.Clear();
        _w.Step();
        Assert.Equal(["second frame"], Hooks());
    }

    [Fact]
    public void Opening_a_screen_destroys_every_root_not_kept_and_keeps_the_rest()
    {
        var copy = new HookRecorder();
        var kept = new HookRecorder();
        var copyNode = _w.Spawn("copy", copy);
        var keptRoot = _w.World.Instantiate(new Template("kept", () =>
        {
            var root = new Node("kept");
            root.AddChild(EngineWorld.Carrying("inner", kept));
            return root;
        }));
        keptRoot.Find("inner")!.KeepAcrossScreens(); // marks the whole tree
        // Taken while the screen is open, so the node can still be asked about after the change.
        var oldLayout = _onFirst.node;
        _w.Step();
        copy.Log.Clear();
        kept.Log.Clear();

        _w.World.OpenScreen("second");
        _w.Step();

        // Fixed steps are left out because their number in a single frame depends on the frame
        // rate.
        Assert.Equal(["frame", "disabled", "destroyed"], copy.Log.Where(e => e != "fixed"));
        Assert.Contains("first destroyed", _log);
        Assert.False(copy.IsLive(_w.World));
        Assert.False(copyNode.IsLive(_w.World));
        Assert.False(_onFirst.IsLive(_w.World));
        Assert.False(oldLayout.IsLive(_w.World));

        Assert.DoesNotContain("disabled", kept.Log);
        Assert.True(kept.IsLive(_w.World));
        // Roots holds the kept tree first and the new layout after it; the copy and the old layout
        // are gone.
        Assert.Equal([keptRoot, _onSecond.node], _w.World.Roots);
    }

    [Fact]
    public void Opening_an_unknown_screen_throws_and_changes_nothing()
    {
        // The name is checked when the request is made. The Step afterwards shows that no change
        // was left pending.
        Assert.Throws<KeyNotFoundException>(() => _w.World.OpenScreen("missing"));
        _w.Step();

        Assert.Equal("first", _w.World.CurrentScreen);
        Assert.True(_onFirst.IsLive(_w.World));
    }

    /// <summary>
    /// Leaves out fixed steps, whose number per frame varies. It tests the end of the entry because
    /// a screen prefix comes first.
    /// </summary>
    private IEnumerable<string> Hooks() => _log.Where(e => !e.EndsWith("fixed"));

    private sealed class ScreenWatcher(List<string?> seen) : Component, IFrameHook
    {
        public void OnFrame() => seen.Add(World.CurrentScreen);
    }
}

public class LiveInstanceTests
{
    [Fact]
    public void Null_destroyed_and_other_world_objects_are_not_live()
    {
        var old = new EngineWorld();
        var survivor = new Host();
        var victim = new Host();
        var survivorNode = old.Spawn("survivor", survivor);
        var victimNode = old.Spawn("victim", victim);
        Assert.True(survivor.IsLive(old.World));
        Assert.True(survivorNode.IsLive(old.World));

        old.World.Destroy(victimNode);
        Assert.False(victim.IsLive(old.World));
        Assert.False(victimNode.IsLive(old.World));

        // A second world side by side: each asks about its own objects.
        var other = new EngineWorld().World;
        Assert.False(survivor.IsLive(other));
        Assert.False(survivorNode.IsLive(other));
        Assert.True(survivor.IsLive(old.World));

        // The casts pick the overload for each type. The call works on null because IsLive is an
        // extension method.
        Assert.False(((Component?)null).IsLive(old.World));
        Assert.False(((Node?)null).IsLive(old.World));
    }
}
