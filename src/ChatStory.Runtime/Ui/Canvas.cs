namespace ChatStory.Runtime;

public enum RenderMode
{
    Overlay,
    ScreenSpaceCamera,
}

/// <summary>The root of a drawn user interface, optionally bound to a camera.</summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.Overlay;
    public Camera? camera;

    /// <summary>Canvases with a higher order draw above lower ones.</summary>
    public int sortingOrder;
}

/// <summary>A camera; the enabled one tagged main that was enabled last is the current main camera.</summary>
public sealed class Camera : Component
{
    public bool isMain = true;
    public Rgba background = Rgba.Black;

    protected internal override void OnEnabled() => World.EnabledCameras.Add(this);

    protected internal override void OnDisabled() => World.EnabledCameras.Remove(this);

    public static Camera? Main(World world)
    {
        var list = world.EnabledCameras;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is { isMain: true, IsActiveAndEnabled: true } c) return c;
        return null;
    }
}
