namespace ChatStory.Runtime;

/// <summary>
/// Marks a node whose height follows the text of one label beneath it: the label's wrapped lines plus every
/// margin between the label's rectangle and this node's, no lower than <see cref="minHeight"/>. Its
/// <see cref="LayoutRect"/> gives the height it has until it is measured; the side its pivot sits on stays put,
/// so a pivot Y of 0 grows downwards and 0.5 about the middle. Text is measured only where it is drawn: the
/// renderer sets <see cref="FittedHeight"/> and layout (drawing and hit tests alike) uses it from then on.
/// </summary>
public sealed class FitHeight : Component
{
    /// <summary>The label whose lines set the height; it lies in this node's tree and stretches with it.</summary>
    public Label source = null!;

    /// <summary>The lowest the node gets, in layout units.</summary>
    public float minHeight;

    /// <summary>
    /// The most the node may get (in layout units) beyond the height its layout gives it; 0 keeps it within that
    /// height. Text the reader made larger lets a row grow to its real height.
    /// </summary>
    public float maxGrowth;

    private float? _fitted;

    /// <summary>
    /// How far apart two measures of one height may lie and still be the same height. A row's height feeds the rectangle
    /// its text is measured in again, and the margins taken off it come out a rounding step apart from one walk to the
    /// next (116.32 and 116.32001): taken as changes, they would move every row below it on each frame.
    /// </summary>
    public const float SameHeight = 1e-3f;

    /// <summary>
    /// The height the text needs with its margins; null until measured, and the node keeps its layout height. A measure
    /// within <see cref="SameHeight"/> of the height kept leaves it as it is.
    /// </summary>
    public float? FittedHeight
    {
        get => _fitted;
        set
        {
            if (Same(_fitted, value)) return;
            _fitted = value;
            Resized?.Invoke();
        }
    }

    /// <summary>Whether a measure gives the height kept (both unmeasured, or within <see cref="SameHeight"/>).</summary>
    public static bool Same(float? kept, float? measured) =>
        kept == measured || (kept is { } k && measured is { } m && MathF.Abs(k - m) < SameHeight);

    /// <summary>Runs when a measure gives another height.</summary>
    public event Action? Resized;

    /// <summary>The node's rectangle inside the one its layout gives: <see cref="FittedHeight"/>, bounded, about the pivot.</summary>
    public Box Apply(Box full, float pivotY)
    {
        if (FittedHeight is not { } fitted || float.IsNaN(fitted)) return full;
        var height = Math.Clamp(fitted, Math.Min(minHeight, full.H), full.H + maxGrowth);
        return full with { Y = full.Y + (full.H - height) * pivotY, H = height };
    }
}
