using System.Buffers.Binary;

namespace ChatStory.Bench.Fonts;

/// <summary>A glyph of a made-up font: its advance, and its outline's bytes in glyf (none for an empty glyph).</summary>
public abstract record FontGlyph(int Advance)
{
    /// <summary>The glyph's bytes in glyf: the header (contours and box) and its outline.</summary>
    public abstract byte[] Bytes();
}

/// <summary>No outline: the glyph's place in glyf is empty.</summary>
public sealed record EmptyGlyph(int Advance) : FontGlyph(Advance)
{
    public override byte[] Bytes() => [];
}

/// <summary>Contours of points (on or off the curve); the box is the points' bounds unless given.</summary>
public sealed record SimpleGlyph(int Advance, (int X, int Y, bool On)[][] Contours, (int XMin, int YMin, int XMax, int YMax)? Box = null) : FontGlyph(Advance)
{
    /// <summary>A filled rectangle.</summary>
    public static SimpleGlyph Rectangle(int advance, int x0, int y0, int x1, int y1, (int, int, int, int)? box = null) =>
        new(advance, [[(x0, y0, true), (x0, y1, true), (x1, y1, true), (x1, y0, true)]], box);

    public override byte[] Bytes()
    {
        var points = Contours.SelectMany(c => c).ToArray();
        var box = Box ?? (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        var w = new FontWriter();
        w.S16(Contours.Length);
        w.S16(box.XMin); w.S16(box.YMin); w.S16(box.XMax); w.S16(box.YMax);
        var end = -1;
        foreach (var c in Contours) w.U16(end += c.Length);
        w.U16(0); // no instructions
        foreach (var p in points) w.U8(p.On ? 1 : 0); // every coordinate as a 16-bit delta
        var x = 0;
        foreach (var p in points) { w.S16(p.X - x); x = p.X; }
        var y = 0;
        foreach (var p in points) { w.S16(p.Y - y); y = p.Y; }
        return w.ToArray();
    }
}

/// <summary>Parts placed by offsets, each optionally scaled (2.14 fixed point in the file).</summary>
public sealed record CompositeGlyph(int Advance, (int Glyph, int Dx, int Dy, float Scale)[] Parts, (int XMin, int YMin, int XMax, int YMax) Box) : FontGlyph(Advance)
{
    public override byte[] Bytes()
    {
        var w = new FontWriter();
        w.S16(-1);
        w.S16(Box.XMin); w.S16(Box.YMin); w.S16(Box.XMax); w.S16(Box.YMax);
        for (var i = 0; i < Parts.Length; i++)
        {
            var (glyph, dx, dy, scale) = Parts[i];
            var flags = 1 | 2 | (i < Parts.Length - 1 ? 0x20 : 0) | (scale != 1 ? 8 : 0);
            w.U16(flags);
            w.U16(glyph);
            w.S16(dx);
            w.S16(dy);
            if (scale != 1) w.S16((int)Math.Round(scale * 16384));
        }
        return w.ToArray();
    }
}

/// <summary>
/// A TrueType font made in memory, with only the tables the native loader reads: head, hhea, maxp, hmtx, cmap
/// (format 12, Unicode) and loca/glyf. Glyph 0 is the first of <see cref="Glyphs"/>.
/// </summary>
public sealed class SyntheticFont
{
    public int UnitsPerEm { get; init; } = 1000;
    public int Ascent { get; init; } = 800;
    public int Descent { get; init; } = -200;
    public List<FontGlyph> Glyphs { get; init; } = [];
    public SortedDictionary<int, int> Map { get; init; } = [];

    public int LineHeight => Ascent - Descent;

    /// <summary>
    /// A plain font that draws every character it is given: a rectangle for each (one glyph shared by all but the
    /// letters, which get one each), an empty space. Glyph 0 is an empty notdef.
    /// </summary>
    public static SyntheticFont Plain(IEnumerable<int> codepoints)
    {
        var font = new SyntheticFont();
        font.Glyphs.Add(new EmptyGlyph(500));
        font.Glyphs.Add(new EmptyGlyph(300)); // the space
        font.Glyphs.Add(SimpleGlyph.Rectangle(600, 50, 0, 550, 700)); // every other character
        foreach (var c in codepoints)
        {
            if (c == ' ') font.Map[c] = 1;
            else if (char.IsAsciiLetter((char)c))
            {
                font.Map[c] = font.Glyphs.Count;
                font.Glyphs.Add(SimpleGlyph.Rectangle(600, 50 + c % 7, 0, 500 + c % 11, 500 + c % 13 * 10));
            }
            else font.Map[c] = 2;
        }
        return font;
    }

    public byte[] Build()
    {
        var glyf = new FontWriter();
        var loca = new FontWriter();
        foreach (var g in Glyphs)
        {
            loca.U32(glyf.Length);
            glyf.Bytes(g.Bytes());
            glyf.Align();
        }
        loca.U32(glyf.Length);

        var head = new FontWriter();
        head.U32(0x00010000); head.U32(0x00010000); head.U32(0); head.U32(0x5F0F3CF5);
        head.U16(0); head.U16(UnitsPerEm);
        head.Zeros(16); // created, modified
        head.S16(0); head.S16(Descent); head.S16(UnitsPerEm); head.S16(Ascent);
        head.U16(0); head.U16(8); head.S16(2);
        head.S16(1); // long glyph locations
        head.S16(0);

        var hhea = new FontWriter();
        hhea.U32(0x00010000); hhea.S16(Ascent); hhea.S16(Descent); hhea.S16(0);
        hhea.U16(Glyphs.Max(g => (ushort)g.Advance));
        hhea.Zeros(22);
        hhea.U16(Glyphs.Count);

        var maxp = new FontWriter();
        maxp.U32(0x00005000); maxp.U16(Glyphs.Count);

        var hmtx = new FontWriter();
        foreach (var g in Glyphs) { hmtx.U16(g.Advance & 0xFFFF); hmtx.S16(0); }

        var groups = new List<(int Start, int End, int Glyph)>();
        foreach (var (c, g) in Map)
        {
            if (groups.Count > 0 && groups[^1].End == c - 1 && groups[^1].Glyph + (c - groups[^1].Start) == g)
                groups[^1] = groups[^1] with { End = c };
            else groups.Add((c, c, g));
        }
        var cmap = new FontWriter();
        cmap.U16(0); cmap.U16(1);
        cmap.U16(3); cmap.U16(10); cmap.U32(12);
        cmap.U16(12); cmap.U16(0); cmap.U32(16 + 12 * groups.Count); cmap.U32(0); cmap.U32(groups.Count);
        foreach (var (start, end, g) in groups) { cmap.U32(start); cmap.U32(end); cmap.U32(g); }

        var tables = new (string Tag, byte[] Data)[]
        {
            ("cmap", cmap.ToArray()), ("glyf", glyf.ToArray()), ("head", head.ToArray()), ("hhea", hhea.ToArray()),
            ("hmtx", hmtx.ToArray()), ("loca", loca.ToArray()), ("maxp", maxp.ToArray()),
        };
        var file = new FontWriter();
        file.U32(0x00010000); file.U16(tables.Length); file.U16(64); file.U16(2); file.U16(tables.Length * 16 - 64);
        var offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            foreach (var ch in tag) file.U8(ch);
            file.U32(0);
            file.U32(offset);
            file.U32(data.Length);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.Bytes(data);
            file.Align();
        }
        return file.ToArray();
    }
}

/// <summary>Big-endian writing of a font's tables.</summary>
internal sealed class FontWriter
{
    private readonly MemoryStream _bytes = new();

    public int Length => (int)_bytes.Length;

    public void U8(int v) => _bytes.WriteByte((byte)v);

    public void U16(int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v);
        _bytes.Write(b);
    }

    public void S16(int v) => U16(unchecked((ushort)(short)v));

    public void U32(long v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)v);
        _bytes.Write(b);
    }

    public void Zeros(int count) => _bytes.Write(new byte[count]);

    public void Bytes(byte[] data) => _bytes.Write(data);

    public void Align()
    {
        while (_bytes.Length % 4 != 0) _bytes.WriteByte(0);
    }

    public byte[] ToArray() => _bytes.ToArray();
}
