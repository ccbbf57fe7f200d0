using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>
/// A node's rectangle relative to its parent's, in layout units with y growing downwards.
/// The anchors (0..1 of the parent's rectangle) give a base area; <see cref="sizeDelta"/> is the amount by
/// which the rectangle exceeds it; <see cref="anchoredPosition"/> moves the pivot from the anchors' reference point.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The widest the rectangle gets, in layout units, narrowing about its pivot; 0 for no limit.</summary>
    public float maxWidth;

    /// <summary>The tallest the rectangle gets, in layout units, shortening about its pivot; 0 for no limit.</summary>
    public float maxHeight;

    /// <summary>
    /// The rectangle's offsets from its anchors (<see cref="sizeDelta"/> and <see cref="anchoredPosition"/>) follow the
    /// reader's text size: a label of the story and the room around it grow together.
    /// </summary>
    public bool scalesWithStory;

    /// <summary>Where this rectangle lies inside <paramref name="parent"/>, its offsets at <paramref name="scale"/> times their size.</summary>
    public Box Place(Box parent, float scale) => Place(parent, sizeDelta * scale, anchoredPosition * scale);

    /// <summary>Where this rectangle lies inside <paramref name="parent"/>.</summary>
    public Box Place(Box parent) => Place(parent, sizeDelta, anchoredPosition);

    private Box Place(Box parent, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var ax0 = parent.X + anchorMin.X * parent.W;
        var ay0 = parent.Y + anchorMin.Y * parent.H;
        var ax1 = parent.X + anchorMax.X * parent.W;
        var ay1 = parent.Y + anchorMax.Y * parent.H;
        var w = ax1 - ax0 + sizeDelta.X;
        if (maxWidth > 0 && w > maxWidth) w = maxWidth;
        var h = ay1 - ay0 + sizeDelta.Y;
        if (maxHeight > 0 && h > maxHeight) h = maxHeight;
        var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Box(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    // ---- builder shorthands for layouts written in code ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static LayoutRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) => new()
    {
        anchorMin = Vector2.Zero,
        anchorMax = Vector2.One,
        pivot = new(0.5f, 0.5f),
        sizeDelta = new(-(left + right), -(top + bottom)),
        anchoredPosition = new((left - right) / 2, (top - bottom) / 2),
    };

    /// <summary>A fixed-size rectangle whose pivot sits at an anchor point of the parent, moved by an offset.</summary>
    public static LayoutRect At(float anchorX, float anchorY, float width, float height, float offsetX = 0, float offsetY = 0,
        float? pivotX = null, float? pivotY = null) => new()
    {
        anchorMin = new(anchorX, anchorY),
        anchorMax = new(anchorX, anchorY),
        pivot = new(pivotX ?? anchorX, pivotY ?? anchorY),
        sizeDelta = new(width, height),
        anchoredPosition = new(offsetX, offsetY),
    };

    /// <summary>Stretched across the parent's width at its bottom, with a height of its own.</summary>
    public static LayoutRect BottomStretch(float height, float bottom = 0, float left = 0, float right = 0) => new()
    {
        anchorMin = new(0, 1),
        anchorMax = new(1, 1),
        pivot = new(0.5f, 1),
        sizeDelta = new(-(left + right), height),
        anchoredPosition = new((left - right) / 2, -bottom),
    };

    /// <summary>This rectangle, no wider than <paramref name="width"/>.</summary>
    public LayoutRect AtMost(float width)
    {
        maxWidth = width;
        return this;
    }

    /// <summary>
    /// A rectangle of a fixed width centred on the parent, as tall as <paramref name="height"/> where the parent has
    /// room for it and <paramref name="margin"/> short of the parent's height on each side where it has not.
    /// </summary>
    public static LayoutRect CentredWithin(float width, float height, float margin) => new()
    {
        anchorMin = new(0.5f, 0),
        anchorMax = new(0.5f, 1),
        pivot = new(0.5f, 0.5f),
        sizeDelta = new(width, -2 * margin),
        maxHeight = height,
    };

    /// <summary>Stretched across the parent's width at its top, with a height of its own.</summary>
    public static LayoutRect TopStretch(float height, float top = 0, float left = 0, float right = 0) => new()
    {
        anchorMin = new(0, 0),
        anchorMax = new(1, 0),
        pivot = new(0.5f, 0),
        sizeDelta = new(-(left + right), height),
        anchoredPosition = new((left - right) / 2, top),
    };
}

/// <summary>An axis-aligned rectangle in layout units (x right, y down).</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Intersects(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public Box Intersect(Box o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return new Box(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public Box Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}
