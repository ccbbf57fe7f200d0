/*
 * Pins down the order in which a world calls a component's hooks, and which calls run at once
 * rather than in a later frame. Most tests attach a HookRecorder, which adds a word to its Log for
 * each hook, advance the world by hand with Step and compare the whole log, so an extra or missing
 * hook fails as surely as a misplaced one. Tests about later behaviour clear the log after the
 * first frame to drop the start-up entries. The last test uses Probe instead, because hooks,
 * posted input, routines, delayed calls and the screen change must all write to one list to be put
 * in order.
 */
using System.Collections;
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class HookOrderTests
{
    // At 50 frames a second every frame holds exactly one fixed step.
    private const int OneFixedStepPerFrame = 50;

    [Fact]
    public void A_template_copy_is_created_and_enabled_before_the_copy_call_returns_and_started_on_the_next_frame()
    {
        var w = new EngineWorld(OneFixedStepPerFrame);
        var recorder = new HookRecorder();

        // The log is read once before any Step and once after it, which separates the hooks run
        // inside the spawning call from those that wait for a frame.
        w.Spawn("copy", recorder);
        Assert.Equal(["created", "enabled"], recorder.Log);

        w.Step();
        Assert.Equal(["created", "enabled", "started", "fixed", "frame"], recorder.Log);
    }

    [Fact]
    public void A_copy_made_during_a_frame_starts_at_the_beginning_of_the_next_one()
    {
        var w = new EngineWorld(OneFixedStepPerFrame);
        var recorder = new HookRecorder();
        // Posted work runs in the input phase, after that frame's start and fixed phases, so the
        // copy has missed its chance to start. The frame hook phase is still to come, yet no
        // "frame" is expected: a component that has not started gets no frame hook.
        w.World.Post(() => w.Spawn("copy", recorder));

        w.Step();
        Assert.Equal(["created", "enabled"], recorder.Log);

        w.Step();
        Assert.Equal(["created", "enabled", "started", "fixed", "frame"], recorder.Log);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    public void Fixed_steps_run_50_times_a_simulated_second_and_frame_hooks_once_a_frame(int fps)
    {
        var w = new EngineWorld(fps);
        var recorder = new HookRecorder();
        w.Spawn("copy", recorder);

        // Runs one simulated second. At 60 frames some frames hold no fixed step, at 30 some hold
        // two, yet the total must be exactly 50, so rounding in the summed frame times may neither
        // lose nor add a step.
        w.Step(fps);

        Assert.Equal(50, recorder.Count("fixed"));
        Assert.Equal(fps, recorder.Count("frame"));
    }

    [Theory]
    [InlineData("component")]
    [InlineData("node")]
    [InlineData("parent")]
    public void Switching_off_and_on_runs_disabled_and_enabled_without_a_second_created_or_started(string what)
    {
        var w = new EngineWorld(OneFixedStepPerFrame);
        var recorder = new HookRecorder();
        var parent = w.World.Instantiate(new Template("parent", () =>
        {
            var p = new Node("parent");
            p.AddChild(EngineWorld.Carrying("child", recorder));
            return p;
        }));
        var child = parent.Find("child")!;
        // The last arm serves "parent". There the child's own switch stays on, so the component
        // has to notice that an ancestor went inactive.
        Action<bool> set = what switch
        {
            "component" => on => recorder.enabled = on,
            "node" => child.SetActive,
            _ => parent.SetActive,
        };
        w.Step();
        // Drops the start-up entries, so a second "created" or "started" would show up in the
        // lists below.
        recorder.Log.Clear();

        set(false);
        Assert.Equal(["disabled"], recorder.Log);
        // Three further frames show that neither fixed nor frame hooks reach a component that is
        // switched off.
        w.Step(3);
        Assert.Equal(["disabled"], recorder.Log);

        set(true);
        w.Step();
        Assert.Equal(["disabled", "enabled", "fixed", "frame"], recorder.Log);
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_when_switched_on_again()
    {
        var w = new EngineWorld(OneFixedStepPerFrame);
        var recorder = new HookRecorder();
        w.Spawn("copy", recorder);
        // Switching off takes effect at once and logs "disabled", even though the component has
        // not started yet.
        recorder.enabled = false;

        w.Step(2);
        Assert.Equal(0, recorder.Count("started"));

        // The pending start survives the time spent switched off: "enabled" appears twice in the
        // final log but "started" once, in the first frame after the second switch-on.
        recorder.enabled = true;
        w.Step();
        Assert.Equal(["created", "enabled", "disabled", "enabled", "started", "fixed", "frame"], recorder.Log);
    }

    [Fact]
    public void Destroying_runs_disabled_then_destroyed_and_nothing_after()
    {
        var w = new EngineWorld();
        var recorder = new HookRecorder();
        var node = w.Spawn("copy", recorder);
        w.Step();
        recorder.Log.Clear();

        w.World.Destroy(node);
        // The extra frames give any hook still queued for the destroyed component a chance to
        // appear.
        w.Step(3);

        Assert.Equal(["disabled", "destroyed"], recorder.Log);
        Assert.True(recorder.IsDestroyed);
        Assert.Equal(0, w.World.LiveComponentCount);
    }

    [Fact]
    public void Destroying_a_switched_off_component_runs_only_destroyed()
    {
        var w = new EngineWorld();
        var recorder = new HookRecorder();
        var node = w.Spawn("copy", recorder);
        w.Step();
        recorder.enabled = false;
        recorder.Log.Clear();

        // No Step follows, so "destroyed" has to be logged inside this call. "disabled" already
        // ran when the component was switched off and must not be repeated.
        w.World.Destroy(node);

        Assert.Equal(["destroyed"], recorder.Log);
    }

    [Fact]
    public void Pause_and_resume_reach_only_enabled_components_once_per_change()
    {
        var w = new EngineWorld();
        var on = new HookRecorder();
        var off = new HookRecorder();
        w.Spawn("on", on);
        w.Spawn("off", off);
        w.Step();
        // Switching off writes "disabled" to the log, so both logs are cleared after this line,
        // not before.
        off.enabled = false;
        on.Log.Clear();
        off.Log.Clear();

        w.World.SetPaused(true);
        // Repeats the current state and must stay silent: three calls give two entries.
        w.World.SetPaused(true);
        w.World.SetPaused(false);

        Assert.Equal(["paused", "resumed"], on.Log);
        Assert.Empty(off.Log);
    }

    [Fact]
    public void A_component_on_an_inactive_node_is_not_created_until_the_node_is_activated()
    {
        var w = new EngineWorld(OneFixedStepPerFrame);
        var recorder = new HookRecorder();
        var root = w.World.Instantiate(new Template("root", () =>
        {
            var r = new Node("root");
            // AddChild returns the added child, so SetActive(false) applies to "hidden" and not to
            // the root. It runs while the template is being built, before the world could run any
            // hook on the recorder.
            r.AddChild(EngineWorld.Carrying("hidden", recorder)).SetActive(false);
            return r;
        }));
        w.Step(3);
        Assert.Empty(recorder.Log);

        // Activation runs the two creation hooks inside the call, just as spawning does; the start
        // again waits for the next frame.
        root.Find("hidden")!.SetActive(true);
        Assert.Equal(["created", "enabled"], recorder.Log);

        w.Step();
        Assert.Equal(["created", "enabled", "started", "fixed", "frame"], recorder.Log);
    }

    [Fact]
    public void One_frame_runs_start_fixed_input_routines_delayed_frame_then_commit()
    {
        var screens = new ScreenRegistry().Add("next", () => new Node("next"));
        var w = new EngineWorld(OneFixedStepPerFrame, screens);
        var log = new List<string>();
        var probe = new Probe(log);
        // The screen change at the end of the frame destroys roots that are not kept, so the
        // probe's node is marked to survive it.
        w.Spawn("probe", probe).KeepAcrossScreens();
        // The routine runs up to its yield inside this call and logs nothing yet. Routine, delayed
        // call and input are requested in a different order from the expected one, so the result
        // shows the order of the phases and not of the requests.
        probe.StartRoutine(Routine());
        probe.Invoke("Delayed", 0);
        w.World.Post(() => log.Add("input"));
        w.World.ScreenOpened += _ => log.Add("commit");
        w.World.OpenScreen("next");

        w.Step();

        Assert.Equal(["start", "fixed", "input", "routine", "delayed", "frame", "commit"], log);

        IEnumerator Routine()
        {
            yield return null;
            log.Add("routine");
        }
    }

    /// <summary>
    /// Each callback writes one word to the list shared with the test, which also receives the
    /// entries from outside the component.
    /// </summary>
    private sealed class Probe(List<string> log) : Component, IFrameHook, IFixedStepHook
    {
        protected internal override void OnStarted() => log.Add("start");
        public void OnFixedStep() => log.Add("fixed");
        public void OnFrame() => log.Add("frame");
        private void Delayed() => log.Add("delayed");
        /// <summary>
        /// Hands out the private Delayed for its own name and null for any other, which lets Invoke
        /// reach it by a string.
        /// </summary>
        protected internal override Action? NamedOperation(string name) => name == nameof(Delayed) ? Delayed : null;
    }
}
