namespace ChatStory.Runtime;

/// <summary>
/// A colour as four 32-bit floats, nominally 0 to 1. Fades store the alpha they compute
/// without clamping it; an alpha of 1 or more draws as opaque.
/// </summary>
public readonly record struct Rgba(float r, float g, float b, float a)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>From 0xRRGGBB and an alpha.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>The alpha as drawn: clamped to 0..1.</summary>
    public float DrawnAlpha => a <= 0 ? 0 : a >= 1 ? 1 : a;
}
