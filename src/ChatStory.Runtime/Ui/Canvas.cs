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
    // Enabled cameras per world, in the order they were enabled: finding the main camera never walks the tree.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<Camera>> Enabled = new();

    public bool isMain = true;
    public Rgba background = Rgba.Black;

    protected internal override void OnEnabled() => Enabled.GetOrCreateValue(World).Add(this);

    protected internal override void OnDisabled()
    {
        if (Enabled.TryGetValue(World, out var list)) list.Remove(this);
    }

    public static Camera? Main(World world)
    {
        if (!Enabled.TryGetValue(world, out var list)) return null;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is { isMain: true, IsActiveAndEnabled: true } c) return c;
        return null;
    }
}
