/*
 * Pins down when a CamFinder ties the canvas on its node to the main camera. The tests put a
 * Canvas and a CamFinder on one node, step the world, then read back the canvas's render mode and
 * camera. A canvas without a live camera is switched to ScreenSpaceCamera, while one that holds a
 * live camera keeps both its mode and its camera.
 */
using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

public class CamFinderTests
{
    private readonly ComponentWorld _world = new();

    private Camera SpawnCamera(string name, bool isMain = true) =>
        _world.Spawn(name, new Camera { isMain = isMain }).GetComponent<Camera>()!;

    [Fact]
    public void Inactive_object_leaves_an_unbound_canvas_alone()
    {
        SpawnCamera("Main Camera");
        var canvas = new Canvas();
        var ui = _world.Spawn("UI", canvas, new CamFinder());
        ui.SetActive(false);

        _world.Step(10);

        Assert.Equal(RenderMode.Overlay, canvas.renderMode);
        Assert.Null(canvas.camera);

        // The same canvas binds once its node is active, so it was the inactive node that held the
        // binding back, not a lack of cameras.
        ui.SetActive(true);
        _world.Step(3);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.NotNull(canvas.camera);
    }

    [Fact]
    public void Canvas_with_a_live_camera_is_not_touched()
    {
        // A main camera is there to be found, so the canvas keeps Other because that camera is
        // live.
        SpawnCamera("Main Camera");
        var other = SpawnCamera("Other", isMain: false);
        var canvas = new Canvas { camera = other };
        _world.Spawn("UI", canvas, new CamFinder());

        _world.Step(10);

        Assert.Equal(RenderMode.Overlay, canvas.renderMode);
        Assert.Same(other, canvas.camera);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Canvas_rebinds_within_a_fixed_step_after_its_camera_is_destroyed(bool newMainCamera)
    {
        var first = SpawnCamera("Main Camera");
        var canvas = new Canvas();
        _world.Spawn("UI", canvas, new CamFinder());
        _world.Step(3); // 3 frames at 60 fps hold at least one fixed step
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(first, canvas.camera);

        _world.World.Destroy(first.node);
        // Without a next main camera this is null: the canvas must then let go of the destroyed
        // camera yet stay in ScreenSpaceCamera mode.
        var second = newMainCamera ? SpawnCamera("Next Camera") : null;
        _world.Step(3);

        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(second, canvas.camera);
    }
}
