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

/// <summary>A camera; the first enabled one tagged main is the current main camera.</summary>
public sealed class Camera : Component
{
    public bool isMain = true;
    public Rgba background = Rgba.Black;

    public static Camera? Main(World world)
    {
        foreach (var c in world.ActiveComponents<Camera>())
            if (c.isMain) return c;
        return null;
    }
}
