/*
 * Covers how routines are started, resumed and stopped. A routine is an iterator owned by a
 * component: StartRoutine runs it to its first yield, and later frames carry it on until it ends
 * or its owner is disabled or destroyed. The tests use local iterators that note their steps or
 * the frame number in captured variables, then step the world and compare. Starter, at the end,
 * begins such a routine from a chosen phase of the frame.
 */
using System.Collections;
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class RoutineTests
{
    /// <summary>
    /// A wait of 0.01 s is shorter than a frame at either rate and still costs one whole frame. The
    /// others end exactly on a frame, such as 0.5 s at 30 frames a second after 15, so rounding in
    /// the summed time must not push the resume one frame later.
    /// </summary>
    public static readonly TheoryData<int, double, int> Waits = new()
    {
        // frames per second, wait in seconds, frames until the routine resumes
        { 60, 0.01, 1 },
        { 60, 0.5, 30 },
        { 60, 1.0, 60 },
        { 30, 0.01, 1 },
        { 30, 0.5, 15 },
        { 30, 1.0, 30 },
    };

    [Fact]
    public void Starting_a_routine_runs_its_first_step_inside_the_call()
    {
        var w = new EngineWorld();
        var host = new Host();
        w.Spawn("host", host);
        var log = new List<string>();

        // Calling an iterator method runs none of its body, so "first" can come only from
        // StartRoutine advancing it. The world is not stepped, so "second" stays out of the log.
        host.StartRoutine(Steps());
        log.Add("returned");

        Assert.Equal(["first", "returned"], log);

        IEnumerator Steps()
        {
            log.Add("first");
            yield return null;
            log.Add("second");
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_deadline(int fps, double seconds, int framesLater)
    {
        var w = new EngineWorld(fps);
        var host = new Host();
        w.Spawn("host", host);
        w.Step(7); // start away from time zero
        var frames = new List<long>();

        host.StartRoutine(Steps());
        // Every frame before the expected one must leave the routine waiting. When it should
        // resume after one frame, this loop does not run at all.
        for (var i = 0; i < framesLater - 1; i++)
        {
            w.Step();
            Assert.Single(frames);
        }
        w.Step();

        // The first entry is made inside StartRoutine, after seven frames. For 0.5 s at 30 frames
        // a second the list is 7, 22.
        Assert.Equal([7L, 7L + framesLater], frames);

        IEnumerator Steps()
        {
            frames.Add(w.World.Frame);
            yield return Wait.ForSeconds(seconds);
            frames.Add(w.World.Frame);
        }
    }

    [Fact]
    public void Several_routines_of_one_component_run_interleaved()
    {
        var w = new EngineWorld();
        var host = new Host();
        w.Spawn("host", host);
        var log = new List<string>();

        host.StartRoutine(Steps("a", 3));
        host.StartRoutine(Steps("b", 2));
        // The first steps already ran at frame 0. Routine b ends when resumed in frame 2 and a in
        // frame 3, because each needs one more resume after its last entry; four frames therefore
        // bring the routine count to zero.
        w.Step(4);

        Assert.Equal(["a0", "b0", "a1", "b1", "a2"], log);
        Assert.Equal(0, w.World.RoutineCount);

        IEnumerator Steps(string name, int count)
        {
            for (var i = 0; i < count; i++)
            {
                log.Add($"{name}{w.World.Frame}");
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("component disabled")]
    [InlineData("node deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("node destroyed")]
    public void Disabling_the_owner_stops_all_its_routines_for_good(string how)
    {
        var w = new EngineWorld();
        var host = new Host();
        var parent = w.World.Instantiate(new Template("parent", () =>
        {
            var p = new Node("parent");
            p.AddChild(EngineWorld.Carrying("child", host));
            return p;
        }));
        var child = parent.Find("child")!;
        var steps = 0;
        host.StartRoutine(Forever());
        host.StartRoutine(Waiting());
        w.Step(3);
        var before = steps;

        // Each arm stops the owner at once, through Do, and hands back the action that switches it
        // on again. A destroyed node can't be brought back, so its undo does nothing.
        Action undo = how switch
        {
            "component disabled" => Do(() => host.enabled = false, () => host.enabled = true),
            "node deactivated" => Do(() => child.SetActive(false), () => child.SetActive(true)),
            "parent deactivated" => Do(() => parent.SetActive(false), () => parent.SetActive(true)),
            "node destroyed" => Do(() => w.World.Destroy(child), () => { }),
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
        w.Step(3);
        undo();
        // Runs on long after the owner is back, so a routine that was merely suspended would show
        // itself: Forever would add one per frame and Waiting a full 1000.
        w.Step(120);

        Assert.Equal(before, steps);
        Assert.Equal(0, w.World.RoutineCount);

        IEnumerator Forever()
        {
            while (true) { steps++; yield return null; }
        }

        IEnumerator Waiting()
        {
            yield return Wait.ForSeconds(0.5);
            steps += 1000;
        }

        static Action Do(Action stop, Action restart)
        {
            stop();
            return restart;
        }
    }

    [Fact]
    public void A_routine_stopped_by_an_earlier_routine_in_the_same_frame_does_not_run()
    {
        var w = new EngineWorld();
        var first = new Host();
        var second = new Host();
        w.Spawn("first", first);
        w.Spawn("second", second);
        var ran = false;

        // The order of these two starts sets the order of resuming. In frame 1 Disable goes first
        // and switches off the owner of Mark, which is due in that same frame and must be skipped.
        first.StartRoutine(Disable());
        second.StartRoutine(Mark());
        w.Step(2);

        Assert.False(ran);

        IEnumerator Disable()
        {
            yield return null;
            second.enabled = false;
        }

        IEnumerator Mark()
        {
            yield return null;
            ran = true;
        }
    }

    [Theory]
    [InlineData("start hook")]
    [InlineData("input")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    [InlineData("frame hook")]
    public void A_routine_started_during_a_frame_runs_once_in_that_frame_and_next_in_the_following_one(string phase)
    {
        var w = new EngineWorld();
        var frames = new List<long>();
        var starter = new Starter(phase, () => Steps());
        w.Spawn("starter", starter);
        // The two hook phases have no case here, because Starter begins the routine from its own
        // hooks.
        switch (phase)
        {
            case "input": w.World.Post(starter.Begin); break;
            case "routine": starter.StartRoutine(Outer()); break;
            case "delayed call": starter.Invoke("Begin", 0); break;
        }

        w.Step(3);

        // Input and start hooks come before the routine phase, which could advance the new routine
        // a second time in frame 1; that would show as a repeated 1.
        Assert.Equal([1L, 2L, 3L], frames);

        IEnumerator Steps()
        {
            while (true)
            {
                frames.Add(w.World.Frame);
                yield return null;
            }
        }

        IEnumerator Outer()
        {
            // Without this yield, Begin would run inside StartRoutine at frame 0 and not in the
            // routine phase of frame 1.
            yield return null;
            starter.Begin();
        }
    }

    private sealed class Starter(string phase, Func<IEnumerator> make) : Component, IFrameHook
    {
        private bool _begun;

        public void Begin()
        {
            // OnFrame calls this in every frame, so the flag keeps a second routine from being
            // started.
            if (_begun) return;
            _begun = true;
            StartRoutine(make());
        }

        protected internal override Action? NamedOperation(string name) => name == nameof(Begin) ? Begin : null;

        protected internal override void OnStarted()
        {
            if (phase == "start hook") Begin();
        }

        public void OnFrame()
        {
            if (phase == "frame hook") Begin();
        }
    }
}
