using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>Keeps the canvas of its own object bound to the current main camera.</summary>
public class CamFinder : Component, IFixedStepHook
{
    void IFixedStepHook.OnFixedStep()
    {
        if (!node.ActiveInHierarchy) return;
        if (GetComponent<Canvas>()!.camera.IsLive(World)) return;
        refresh();
    }

    /// <summary>Draws the canvas through the screen's main camera (none when the screen has none).</summary>
    public void refresh()
    {
        var canvas = GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.camera = Camera.Main(World);
    }
}
