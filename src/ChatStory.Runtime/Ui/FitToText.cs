namespace ChatStory.Runtime;

/// <summary>
/// Marks a panel whose width shrinks to fit the text of its labels (on the node itself and its children).
/// Its <see cref="LayoutRect"/> gives the widest it may be; the side its pivot sits on stays put, so a pivot X
/// of 0 grows to the right and 1 to the left. Text is measured only where it is drawn: the renderer sets
/// <see cref="FittedWidth"/> and layout (drawing and hit tests alike) uses it from then on.
/// </summary>
public sealed class FitToText : Component
{
    /// <summary>The narrowest the panel gets, in layout units.</summary>
    public float minWidth;

    /// <summary>Extra width beside the text, beyond the labels' own margins inside the panel (both sides together).</summary>
    public float padding;

    /// <summary>
    /// The width the text needs: its widest line plus the margins of its label and <see cref="padding"/>.
    /// Null until it is measured; the panel then keeps its full width.
    /// </summary>
    public float? FittedWidth { get; set; }

    /// <summary>The width drawn for a needed width: no less than <see cref="minWidth"/>, no more than the full width.</summary>
    public float Clamp(float needed, float fullWidth) => Math.Clamp(needed, Math.Min(minWidth, fullWidth), fullWidth);

    /// <summary>The panel's rectangle inside the full one: <see cref="FittedWidth"/>, clamped, around the pivot.</summary>
    public Box Apply(Box full, float pivotX)
    {
        if (FittedWidth is not { } fitted || float.IsNaN(fitted)) return full;
        var width = Clamp(fitted, full.W);
        return full with { X = full.X + (full.W - width) * pivotX, W = width };
    }
}
