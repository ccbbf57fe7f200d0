using ChatStory.Runtime;

namespace ChatStory.Layouts;

/// <summary>The app's colours: a dark messenger lit like a phone in a dark room.</summary>
public static class Palette
{
    public static readonly Rgba Night = Rgba.Hex(0x0B0B0F);
    public static readonly Rgba NightBottom = Rgba.Hex(0x160609);
    public static readonly Rgba Header = Rgba.Hex(0x14141A);
    public static readonly Rgba Divider = Rgba.Hex(0x26262E);
    public static readonly Rgba Ink = Rgba.Hex(0xECE8E4);
    public static readonly Rgba DimInk = Rgba.Hex(0x9A969C);
    public static readonly Rgba Blood = Rgba.Hex(0xB3121F);
    public static readonly Rgba DeepBlood = Rgba.Hex(0x6E0F18);
    public static readonly Rgba Outgoing = Rgba.Hex(0x5E1119);
    public static readonly Rgba OutgoingName = Rgba.Hex(0xF3A3AB);
    public static readonly Rgba EventPill = Rgba.Hex(0x24242B);

    /// <summary>Incoming bubble body and name colour for each of the five incoming styles.</summary>
    public static readonly (Rgba Body, Rgba Name)[] Incoming =
    [
        (Rgba.Hex(0x1C222C), Rgba.Hex(0x6FB4EA)), // Matt
        (Rgba.Hex(0x1B261E), Rgba.Hex(0x86CF8A)), // Clara
        (Rgba.Hex(0x2A1A24), Rgba.Hex(0xEE8DB5)), // Bella
        (Rgba.Hex(0x2A2419), Rgba.Hex(0xE6BA68)), // Pat
        (Rgba.Hex(0x172627), Rgba.Hex(0x6ED3CB)), // Doctor
    ];
}
