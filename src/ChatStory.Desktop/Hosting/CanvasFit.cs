using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Hosting;

/// <summary>
/// How the layout canvas fills the window. The canvas takes the window's own shape: it is at least
/// <see cref="MinWidth"/> x <see cref="MinHeight"/> layout units, scaled so that the tighter of the two fits
/// the window, and the other side grows to match. A landscape window thus has 1280 units of height and more
/// than 720 of width, a tall narrow one 720 units of width and more than 1280 of height; nothing is letterboxed.
/// A window too low for that scale to keep the story's text at <see cref="TextFloorPixels"/> (a landscape screen of
/// 600 pixels) gets fewer than 1280 units of height instead: a unit never shrinks below <see cref="FloorScale"/>
/// pixels while the window is wide enough for 720 of them.
/// </summary>
public readonly record struct CanvasFit(float Scale, float Width, float Height)
{
    public const float MinWidth = 720;
    public const float MinHeight = 1280;

    /// <summary>The smallest the story's text may be drawn, in pixels.</summary>
    public const float TextFloorPixels = 14;

    /// <summary>The story's smallest text (the narration's), in layout units.</summary>
    public const float SmallestStoryText = 24;

    /// <summary>The fewest pixels a layout unit gets where the window's width allows it.</summary>
    public const float FloorScale = TextFloorPixels / SmallestStoryText;

    /// <summary>The canvas of a window of the reference shape (9:16), as the headless host lays out.</summary>
    public static Box Portrait => new(0, 0, MinWidth, MinHeight);

    public static CanvasFit Compute(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new CanvasFit(0, 0, 0);
        var scale = Math.Min(windowWidth / MinWidth, windowHeight / MinHeight);
        var floor = Math.Min(FloorScale, windowWidth / MinWidth);
        if (scale < floor) return new CanvasFit(floor, Math.Max(MinWidth, windowWidth / floor), windowHeight / floor);
        return new CanvasFit(scale, Math.Max(MinWidth, windowWidth / scale), Math.Max(MinHeight, windowHeight / scale));
    }

    /// <summary>The whole canvas in layout units.</summary>
    public Box Canvas => new(0, 0, Width, Height);

    /// <summary>The canvas area in window coordinates: the whole window.</summary>
    public Box Window => ToWindow(Canvas);

    public Box ToWindow(Box b) => new(b.X * Scale, b.Y * Scale, b.W * Scale, b.H * Scale);

    public Vector2 ToWindow(Vector2 p) => p * Scale;

    /// <summary>A window point in layout units.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => Scale <= 0 ? new Vector2(-1, -1) : windowPoint / Scale;

    /// <summary>A clip rectangle in whole window pixels, rounded outwards.</summary>
    public (int X, int Y, int W, int H) ScissorOf(Box clip)
    {
        var w = ToWindow(clip);
        var x0 = (int)MathF.Floor(w.X);
        var y0 = (int)MathF.Floor(w.Y);
        var x1 = (int)MathF.Ceiling(w.Right);
        var y1 = (int)MathF.Ceiling(w.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
