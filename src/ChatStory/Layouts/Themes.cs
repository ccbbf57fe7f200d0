using ChatStory.Runtime;

namespace ChatStory.Layouts;

/// <summary>
/// The reader's colour schemes. The layouts are written in <see cref="Dark"/>, the app's own look; the others
/// replace its colours: <see cref="Light"/> a light page with dark text (controls keep their red), and
/// <see cref="HighContrast"/> black grounds with white text and bright names. The house ad's poster keeps its
/// own colours in every scheme.
/// </summary>
public static class Themes
{
    public static readonly ColourScheme Dark = ReaderLook.AsWritten;

    public static readonly ColourScheme Light = new("Light",
        shapes: new Dictionary<uint, uint>
        {
            [0x0B0B0F] = 0xF4F1EE, // night
            [0x160609] = 0xEFE4E2, // night, at the bottom
            [0x14141A] = 0xFFFFFF, // header, footer
            [0x26262E] = 0xD6D1CF, // rules, the speaker icon's ground
            [0xECE8E4] = 0x1C1B20, // ink drawn as a shape (the speaker, the typing dots)
            [0x9A969C] = 0x6A6570,
            [0x5E1119] = 0xF8DADD, // Jenny's bubbles
            [0x24242B] = 0xE7E2E0, // narration pills, grey controls
            [0x1C222C] = 0xE2EAF4, // Matt
            [0x1B261E] = 0xE1EFE2, // Clara
            [0x2A1A24] = 0xF4E2EB, // Bella
            [0x2A2419] = 0xF3EBDC, // Pat
            [0x172627] = 0xDCEFEE, // the Doctor
            [0x17171D] = 0xFFFFFF, // cards
            [0x130B0E] = 0xF6EFEF,
            [0x3A1118] = 0xD8B4B9, // card outlines
            [0x1F1F27] = 0xF1EDEB, // the help's rows
            [0x1E1E24] = 0xE2DCDA, // the progress bar's track
            [0x1E1E25] = 0xE7E2E0,
            [0x15151B] = 0xFFFFFF, // the intro's panel
            [0x1A1A21] = 0xFFFFFF, // notices
        },
        onLight: new Dictionary<uint, uint>
        {
            [0xECE8E4] = 0x1C1B20,
            [0x9A969C] = 0x57525C,
            [0xF3A3AB] = 0x8E1420, // Jenny's name
            [0x6FB4EA] = 0x1D5A8F,
            [0x86CF8A] = 0x2B6A30,
            [0xEE8DB5] = 0x953058,
            [0xE6BA68] = 0x74500F,
            [0x6ED3CB] = 0x1D6660,
        },
        focus: 0x1C1B20);

    public static readonly ColourScheme HighContrast = new("High contrast",
        shapes: new Dictionary<uint, uint>
        {
            [0x0B0B0F] = 0x000000,
            [0x160609] = 0x000000,
            [0x14141A] = 0x000000,
            [0x26262E] = 0x383838,
            [0xECE8E4] = 0xFFFFFF,
            [0x9A969C] = 0xE0E0E0,
            [0xB3121F] = 0x8E0A14, // controls: white on a deeper red
            [0x6E0F18] = 0x5C0910,
            [0x5E1119] = 0x3A0710,
            [0x24242B] = 0x1C1C1C,
            [0x1C222C] = 0x0B1624,
            [0x1B261E] = 0x0A1C0D,
            [0x2A1A24] = 0x240A17,
            [0x2A2419] = 0x211905,
            [0x172627] = 0x061E1E,
            [0x17171D] = 0x000000,
            [0x130B0E] = 0x000000,
            [0x3A1118] = 0xFFFFFF,
            [0x1F1F27] = 0x1A1A1A,
            [0x1E1E24] = 0x3A3A3A,
            [0x1E1E25] = 0x1C1C1C,
            [0x15151B] = 0x0A0A0A,
            [0x1A1A21] = 0x000000,
        },
        onDark: new Dictionary<uint, uint>
        {
            [0xECE8E4] = 0xFFFFFF,
            [0x9A969C] = 0xE6E6E6,
            [0xF3A3AB] = 0xFFC7CD,
            [0x6FB4EA] = 0xA6D4FF,
            [0x86CF8A] = 0xA8F0AC,
            [0xEE8DB5] = 0xFFBAD8,
            [0xE6BA68] = 0xFFDB94,
            [0x6ED3CB] = 0x9CF5EE,
        },
        focus: 0xFFD400);

    /// <summary>The schemes a reader picks from, in the settings' order.</summary>
    public static readonly ColourScheme[] All = [Dark, Light, HighContrast];
}
