/*
 * Checks which EventsList copy holds the static instance, and the event names that copies carry.
 * Copies are spawned one after another into the same world, since registration depends on whether
 * an earlier copy is still alive.
 */
using ChatStory.Components;

namespace ChatStory.Tests.Components;

public class EventsListTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the entries counts as well as their spelling.
    /// </summary>
    private static readonly (EVENT, string)[] Names =
    [
        (EVENT.NONE, "none"),
        (EVENT.TEST, "test"),
        (EVENT.HOME, "home"),
        (EVENT.SETTINGS, "settings"),
        (EVENT.UPDATE_SHOP, "updateShop"),
        (EVENT.SOUND_VALUE_CHANGED, "soundValueChanged"),
        (EVENT.MUSIC_VALUE_CHANGED, "musicValueChanged"),
    ];

    private static EventsList Spawn(ComponentWorld world) =>
        world.Spawn("Events", new EventsList()).GetComponent<EventsList>()!;

    [Fact]
    public void First_live_copy_registers_and_later_ones_stay_alive_unregistered()
    {
        var world = new ComponentWorld();
        var first = Spawn(world);

        var second = Spawn(world);

        Assert.Same(first, EventsList.instance);
        Assert.False(second.node.IsDestroyed);
        Assert.False(first.node.SurvivesScreenChange);
        foreach (var list in new[] { first, second })
            Assert.Equal(Names, list.dic.Select(e => (e.Key, e.Value)));

        // The second copy is still alive but does not move up; the place goes to the next copy
        // spawned.
        world.World.Destroy(first.node);
        var third = Spawn(world);
        Assert.Same(third, EventsList.instance);
    }
}
