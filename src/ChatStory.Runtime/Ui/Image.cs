namespace ChatStory.Runtime;

public enum ImageShape
{
    /// <summary>A filled rectangle with optionally rounded corners.</summary>
    Panel,
    /// <summary>A small tail or accent triangle pointing left (its tip at the left edge).</summary>
    TailLeft,
    /// <summary>A small tail triangle pointing right.</summary>
    TailRight,
    /// <summary>A circle filling the rectangle.</summary>
    Circle,
    /// <summary>Nothing of its own: its colour only tints children that ask for it.</summary>
    None,
    /// <summary>
    /// A tail hanging from its rectangle's top edge towards the left: the top edge runs from a third of the width
    /// to the right corner, and the tip is the bottom-left corner (under a corner, leaning out of it).
    /// </summary>
    TailBelowLeft,
    /// <summary>The mirror of <see cref="TailBelowLeft"/>: its tip is the bottom-right corner.</summary>
    TailBelowRight,
    /// <summary>A loudspeaker facing right: a small box on the left and its cone widening to the full height.</summary>
    Speaker,
}

/// <summary>A drawn shape or sprite.</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Panel;
    public float cornerRadius;

    /// <summary>A named sprite (the renderer's built-in art), drawn instead of the shape when set.</summary>
    public string? sprite;

    /// <summary>An optional vertical gradient: the colour at the bottom edge (the top uses <see cref="Graphic.color"/>).</summary>
    public Rgba? gradientBottom;

    /// <summary>A thin outline drawn around the shape, if any.</summary>
    public Rgba? outline;
}
