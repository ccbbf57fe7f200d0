using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>
/// A viewport (its own node's rectangle) onto a taller content node. The normalized position is a pair in
/// 0..1: horizontal 0 is the left edge, vertical 1 the top and vertical 0 the bottom.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 _normalized = new(0, 1);

    public Node? content;

    /// <summary>
    /// A node drawn right below the content and scrolled with it, as a list's footer: while it is active the scroll
    /// range reaches <see cref="footerHeight"/> further down, so the bottom end shows it. A child of the view's node.
    /// </summary>
    public Node? footer;

    public float footerHeight;

    /// <summary>How far the footer lengthens the scroll range now: its height while it is shown, else 0.</summary>
    public float FooterExtent => footer is { ActiveInHierarchy: true } ? footerHeight : 0;

    public Vector2 normalizedPosition
    {
        get => _normalized;
        set => _normalized = new(Math.Clamp(value.X, 0, 1), Math.Clamp(value.Y, 0, 1));
    }

    /// <summary>How far the content is moved up, in layout units, for a content and viewport height.</summary>
    public static float Offset(float contentHeight, float viewportHeight, float normalizedY)
    {
        var range = contentHeight - viewportHeight;
        return range <= 0 ? 0 : (1 - normalizedY) * range;
    }

    /// <summary>Scrolls by a distance in layout units (positive: down towards newer lines); returns how far it moved.</summary>
    public float ScrollBy(float units, float contentHeight, float viewportHeight)
    {
        var range = contentHeight - viewportHeight;
        if (range <= 0) return 0;
        var from = Offset(contentHeight, viewportHeight, _normalized.Y);
        normalizedPosition = new(_normalized.X, 1 - Math.Clamp(from + units, 0, range) / range);
        return Offset(contentHeight, viewportHeight, _normalized.Y) - from;
    }
}
