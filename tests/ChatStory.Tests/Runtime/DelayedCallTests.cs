/*
 * Checks that a component's delayed calls fire once, on the right frame, and end with their owner.
 * A test spawns a bell into a fresh world on a manual clock, schedules an operation by name and
 * steps frames by hand. NamedOperation turns the name into a method that logs the current frame,
 * so the log shows both when and how often it ran.
 */
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class DelayedCallTests
{
    [Theory]
    [MemberData(nameof(RoutineTests.Waits), MemberType = typeof(RoutineTests))]
    public void A_delayed_call_fires_on_the_first_frame_at_or_after_its_deadline(int fps, double seconds, int framesLater)
    {
        var w = new EngineWorld(fps);
        var bell = new Bell();
        w.Spawn("bell", bell);
        w.Step(5);

        bell.Invoke("Ring", seconds);
        // Stops one frame short of the deadline; a framesLater of 1 steps no frames here.
        w.Step(framesLater - 1);
        Assert.Empty(bell.Rings);
        w.Step(framesLater + 10);

        Assert.Equal([5L + framesLater], bell.Rings);
        Assert.Equal(0, w.World.DelayedCallCount);
    }

    [Fact]
    public void A_delayed_call_reaches_an_operation_its_base_class_names()
    {
        var w = new EngineWorld();
        var bell = new LoudBell();
        w.Spawn("bell", bell);

        bell.Invoke("Ring", 0);
        bell.Invoke("Shout", 0);
        w.Step();

        Assert.Equal([1L], bell.Rings);
        Assert.Equal(1, bell.Shouts);
    }

    [Fact]
    public void An_unknown_operation_name_throws()
    {
        var w = new EngineWorld();
        var bell = new Bell();
        w.Spawn("bell", bell);

        // Names match by exact case, so "ring" misses Ring, and the throw comes from Invoke
        // itself, before any frame.
        Assert.Throws<MissingMethodException>(() => bell.Invoke("ring", 0));
    }

    [Fact]
    public void Pending_delayed_calls_are_dropped_when_the_owner_is_destroyed()
    {
        var w = new EngineWorld();
        var bell = new Bell();
        var node = w.Spawn("bell", bell);
        bell.Invoke("Ring", 0.1);
        bell.Invoke("Ring", 1);
        w.Step();

        w.World.Destroy(node);
        // At 60 frames a second this is two seconds, past both deadlines.
        w.Step(120);

        Assert.Empty(bell.Rings);
        Assert.Equal(0, w.World.DelayedCallCount);
    }

    private class Bell : Component
    {
        public List<long> Rings { get; } = new();

        private void Ring() => Rings.Add(World.Frame);

        protected internal override Action? NamedOperation(string name) => name == nameof(Ring) ? Ring : base.NamedOperation(name);
    }

    private sealed class LoudBell : Bell
    {
        public int Shouts { get; private set; }

        private void Shout() => Shouts++;

        /// <summary>
        /// Ring is private to Bell, so passing other names to the base is what keeps it reachable.
        /// </summary>
        protected internal override Action? NamedOperation(string name) => name == nameof(Shout) ? Shout : base.NamedOperation(name);
    }
}
