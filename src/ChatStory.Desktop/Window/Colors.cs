using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>Conversions from the layout's float colours to drawn bytes, and the hover and press tints.</summary>
internal static class Colors
{
    public static readonly Color Letterbox = new(5, 5, 7, 255);

    public static Color ToColor(Rgba c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.DrawnAlpha));

    /// <summary>Towards white by a fraction, keeping alpha.</summary>
    public static Rgba Lighten(Rgba c, float amount) =>
        new(c.r + (1 - c.r) * amount, c.g + (1 - c.g) * amount, c.b + (1 - c.b) * amount, c.a);

    /// <summary>Towards black by a fraction, keeping alpha.</summary>
    public static Rgba Darken(Rgba c, float amount) =>
        new(c.r * (1 - amount), c.g * (1 - amount), c.b * (1 - amount), c.a);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}
