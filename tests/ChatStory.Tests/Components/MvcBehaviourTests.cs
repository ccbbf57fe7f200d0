/*
 * Shows how a behaviour finds its MvcApplication through App and keeps it.
 */
using ChatStory.Components;

namespace ChatStory.Tests.Components;

public class MvcBehaviourTests
{
    [Fact]
    public void App_searches_again_while_none_is_found_then_keeps_the_first_it_found()
    {
        var world = new ComponentWorld();
        var behaviour = new ControllerContainer();
        world.Spawn("Controller", behaviour);
        var inactive = world.Spawn("Off", new MvcApplication());
        inactive.SetActive(false);

        // The only candidate is inactive, so the search finds nothing and the field stays null,
        // which lets a later read search again.
        Assert.Null(behaviour.App);
        Assert.Null(behaviour.app);

        var first = new MvcApplication();
        world.Spawn("App", first);
        Assert.Same(first, behaviour.App);

        // The kept reference wins even though its node is destroyed and another application is now
        // active.
        world.World.Destroy(first.node);
        inactive.SetActive(true);
        Assert.Same(first, behaviour.App);
    }
}
