using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>
/// How the portrait layout canvas sits in the window: scaled uniformly to fit, centred on whole pixels,
/// the rest of the window left to the letterbox.
/// </summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;

    /// <summary>The whole canvas in layout units.</summary>
    public static Box Canvas => new(0, 0, CanvasWidth, CanvasHeight);

    public static CanvasFit Compute(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new CanvasFit(0, 0, 0);
        var scale = Math.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        var x = MathF.Round((windowWidth - CanvasWidth * scale) / 2);
        var y = MathF.Round((windowHeight - CanvasHeight * scale) / 2);
        return new CanvasFit(scale, x, y);
    }

    /// <summary>The canvas area in window coordinates.</summary>
    public Box Window => ToWindow(Canvas);

    public Box ToWindow(Box b) => new(OffsetX + b.X * Scale, OffsetY + b.Y * Scale, b.W * Scale, b.H * Scale);

    public Vector2 ToWindow(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + p.Y * Scale);

    /// <summary>A window point in layout units (outside the canvas it lies outside 0..720 x 0..1280).</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) =>
        Scale <= 0 ? new Vector2(-1, -1) : new((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale);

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
