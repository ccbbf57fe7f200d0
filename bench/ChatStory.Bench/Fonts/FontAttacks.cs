namespace ChatStory.Bench.Fonts;

/// <summary>
/// Hostile fonts, made from a seed: each case is one of <see cref="Classes"/>, built on a plain font that draws
/// every character it is given and then bent the way its class says.
/// </summary>
public static class FontAttacks
{
    public static readonly string[] Classes =
    [
        "tall boxes", "huge boxes", "advances", "fan-out", "many parts", "empty outlines", "points outside", "many points", "damaged real font",
    ];

    private const string RealFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The case's class and font bytes; the same seed and index always make the same font.</summary>
    public static (string Class, byte[] Font) Case(int seed, int index, IReadOnlyList<int> codepoints)
    {
        var random = new Random(unchecked(seed * 7919 + index));
        var kind = Classes[index % Classes.Length];
        if (kind == "damaged real font" && File.Exists(RealFont)) return (kind, Damaged(File.ReadAllBytes(RealFont), random));
        if (kind == "damaged real font") kind = "tall boxes";
        var font = SyntheticFont.Plain(codepoints);
        var h = font.LineHeight;
        var chosen = Pick(font, random);
        // Half the cases stay near the limits the loader is given, half go far past them.
        var near = random.Next(2) == 0;
        switch (kind)
        {
            case "tall boxes":
            {
                // Tall, as far as the outline goes too, from just under the line to many lines.
                var tall = (int)(h * (near ? 0.9 + random.NextDouble() * 1.15 : 2 + random.NextDouble() * 7));
                var glyph = Glyph(font, SimpleGlyph.Rectangle(600, 50, -200, 550, -200 + Math.Min(tall, 32000)));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            case "huge boxes":
            {
                var w = (int)Math.Min(32000, h * (near ? 1.5 + random.NextDouble() * 0.55 : 0.5 + random.NextDouble() * 10));
                var t = (int)Math.Min(32000, h * (near ? 1.5 + random.NextDouble() * 0.55 : 0.5 + random.NextDouble() * 10));
                var glyph = Glyph(font, SimpleGlyph.Rectangle(600, 0, -200, w, -200 + t));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            case "advances":
            {
                int[] odd = [0x8000, 0xFFFF, 0x7FFF, 0x8001, random.Next(0x10000), 2 * h, 2 * h + 1, 0];
                var advance = odd[random.Next(odd.Length)];
                var glyph = Glyph(font, random.Next(2) == 0 ? new EmptyGlyph(advance) : SimpleGlyph.Rectangle(advance, 50, 0, 550, 700));
                if (random.Next(2) == 0) font.Map[' '] = glyph;
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            case "fan-out":
            {
                var depth = near ? random.Next(1, 4) : random.Next(1, 10);
                var parts = near ? random.Next(1, 9) : random.Next(1, 121);
                var glyph = Glyph(font, SimpleGlyph.Rectangle(600, 0, 0, 500, 500));
                for (var level = 0; level < depth; level++)
                    glyph = Glyph(font, new CompositeGlyph(600, Enumerable.Repeat((glyph, 0, 0, 1f), parts).ToArray(), (0, 0, 500, 500)));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            case "many parts":
            {
                var count = near ? random.Next(40, 70) : random.Next(60, 8000);
                var part = Glyph(font, SimpleGlyph.Rectangle(600, 0, 0, 400, 400));
                var glyph = Glyph(font, new CompositeGlyph(600,
                    Enumerable.Range(0, count).Select(i => (part, i % 200, i % 300, random.Next(4) == 0 ? 0.5f : 1f)).ToArray(), (0, 0, 700, 700)));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            case "empty outlines":
            {
                var how = random.Next(4);
                FontGlyph empty = how switch
                {
                    0 => new EmptyGlyph(600), // no place in glyf
                    1 => SimpleGlyph.Rectangle(600, 100, 100, 100, 100), // every point the same
                    2 => new SimpleGlyph(600, [[(0, 0, true), (300, 300, true), (600, 600, true)]]), // a straight line
                    _ => SimpleGlyph.Rectangle(600, 50, 0, 550, 700, (300, 300, 300, 300)), // a box of no size
                };
                var glyph = Glyph(font, empty);
                foreach (var c in random.Next(3) == 0 ? font.Map.Keys.ToArray() : chosen) font.Map[c] = glyph;
                break;
            }
            case "points outside":
            {
                var count = random.Next(4, 4097);
                var far = near ? random.Next(1, 1400) : random.Next(1, 30000);
                var points = Enumerable.Range(0, count).Select(i => (i % 2 == 0 ? -far : far, i % 4 < 2 ? -200 : 800, true)).ToArray();
                var glyph = Glyph(font, new SimpleGlyph(600, [points], (0, -200, 600, 800)));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
            default: // many points: zigzag curves across the box, on one glyph or many
            {
                var count = near ? random.Next(100, 4096) : random.Next(100, 8000);
                var points = Enumerable.Range(0, count).Select(i => (i % 2 == 0 ? 0 : 1900, i * 1000 / count - 200, i % 4 != 1)).ToArray();
                var glyph = Glyph(font, new SimpleGlyph(600, [points], (0, -200, 1900, 800)));
                foreach (var c in chosen) font.Map[c] = glyph;
                break;
            }
        }
        return (kind, font.Build());
    }

    /// <summary>Which characters a case bends: all of them, the letters, or a few symbols.</summary>
    private static int[] Pick(SyntheticFont font, Random random) => random.Next(3) switch
    {
        0 => font.Map.Keys.Where(c => c != ' ').ToArray(),
        1 => font.Map.Keys.Where(c => char.IsAsciiLetter((char)c)).ToArray(),
        _ => font.Map.Keys.Where(c => c > 0x2000).Take(9).ToArray(),
    };

    private static int Glyph(SyntheticFont font, FontGlyph glyph)
    {
        font.Glyphs.Add(glyph);
        return font.Glyphs.Count - 1;
    }

    /// <summary>A real font with a few bytes of its tables or outlines overwritten.</summary>
    private static byte[] Damaged(byte[] font, Random random)
    {
        for (var i = random.Next(1, 8); i > 0; i--)
        {
            var at = random.Next(3) switch { 0 => random.Next(12, 400), 1 => random.Next(0, 64 * 1024), _ => random.Next(0, font.Length) };
            font[at] = (byte)random.Next(256);
        }
        return font;
    }
}
