using System.Buffers.Binary;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Checks a TrueType font from outside before the native font loader sees it. That loader (Raylib's font loading
/// over its bundled TrueType rasteriser) trusts every offset and count in the file, so a damaged font can make it
/// read outside the file and crash the process. Here the same reads it makes are made in managed code, each one
/// bounds-checked: the table directory, the tables it reads (cmap, head, hhea, hmtx, maxp, loca, glyf), the
/// character map lookup of every character the app draws, and the outline of every glyph those characters reach
/// (composite glyphs followed to their parts, each outline read once however often it is used). Fonts with CFF
/// outlines are not taken.
/// <para>
/// Past reading safely, a font must stay inside what the rasteriser survives, and in bounded time, at every size
/// the app loads (up to <see cref="MaxPixels"/>). The limits follow from how it works:
/// </para>
/// <list type="bullet">
/// <item>Scale and bitmaps. A size of px pixels scales font units by s = px / H, H being the line height (hhea
/// ascent less descent). A glyph's bitmap is sized from its own header box, never from its points: each side
/// less than the box's side times s, plus 2. The bitmap is one int-sized allocation and is filled row by row, so
/// its work and memory grow with the box's area: a box may be at most 2·H by 2·H (a bitmap of at most
/// 1,026 by 1,026 pixels) and the drawn glyphs' boxes together at most <see cref="MaxFontArea"/> H².</item>
/// <item>Points outside the box. An edge that leaves the bitmap is drawn by a brute-force path that visits every
/// pixel of the row for each row the edge crosses (a glyph of 1,024 such points on every character did not finish
/// in minutes); real fonts do have points past a stale box. So a drawn glyph's header box is widened, in the bytes
/// given to the loader, to hold every point it expands to: no edge then leaves its bitmap.</item>
/// <item>Outline length. Inside the bitmap the rasteriser's work grows with the outline's length in pixels (about
/// 30 ns a pixel here: 380 characters of 1,024 box-wide curves took 11.5 s at 512 pixels). The drawn glyphs'
/// outlines (the lengths of their control polygons, which bound their curves) may together be at most
/// <see cref="MaxFontLength"/> line heights long, so that an atlas of the largest size costs the rasteriser
/// about a quarter of a second at worst (installed fonts: about 1,400 line heights, 150 ms at 512 pixels).</item>
/// <item>Composites. The rasteriser rebuilds a composite glyph for every use of it, with no depth limit, copying
/// the points gathered so far for each part: its work grows with the parts and points of the whole expanded tree.
/// Each drawn glyph may reach at most <see cref="MaxGlyphParts"/> parts, <see cref="MaxGlyphPoints"/> points and
/// <see cref="MaxCompositeDepth"/> levels, and the glyphs of all the app's characters together (a glyph counted
/// for each character that uses it: the loader rasterises it for each) <see cref="MaxFontPoints"/> points and
/// <see cref="MaxFontParts"/> parts, about ten times what the installed fonts reach (a composite of 5,000 parts froze the rasteriser for over a minute; a fan-out
/// 7 deep of 12 parts a level expands to 35 million). Points are kept in 16 bits: a part moved past that range is
/// refused.</item>
/// <item>Advances. The loader reads advances as signed 16-bit numbers, so one of 0x8000 or more is negative; it
/// makes the space's image from its advance (advance·s pixels wide), and a negative width turned the atlas size
/// into NaN and crashed. No drawn character may have a negative advance, and the space's may be at most 2·H, like
/// a box's width.</item>
/// <item>The atlas is packed by the loader from the glyphs' bitmaps without bounds checks; its limits are kept
/// where the atlas is made (see <see cref="FontCache"/>), which takes bitmaps up to 2·px + 2 wide.</item>
/// <item>Ink. A font whose letters draw nothing (every outline empty, or boxes of no area) is refused like a
/// damaged one, so that the next font is used instead.</item>
/// </list>
/// </summary>
internal static class FontCheck
{
    /// <summary>The largest size an atlas is made at: every limit holds at every size up to it.</summary>
    public const int MaxPixels = 512;

    public const int MaxCompositeDepth = 8;
    public const int MaxGlyphParts = 64;
    public const int MaxGlyphPoints = 4096;
    public const long MaxFontPoints = 131_072;
    public const long MaxFontParts = 4096;

    /// <summary>The drawn glyphs' outlines together, in line heights (the installed fonts' reach about 1,400).</summary>
    public const double MaxFontLength = 16_000;

    /// <summary>The drawn glyphs' boxes together, in square line heights (the installed fonts' reach about 126).</summary>
    public const double MaxFontArea = 400;

    /// <summary>The characters that must draw ink: a font that cannot write these cannot tell the story.</summary>
    public static readonly int[] Letters = [.. Enumerable.Range('A', 26), .. Enumerable.Range('a', 26)];

    /// <summary>
    /// Null when the font can be handed to the native loader; otherwise what is wrong with it. A drawn glyph whose
    /// points lie outside its header box has the box widened to hold them, in <paramref name="data"/> itself: load
    /// those bytes.
    /// </summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> codepoints)
    {
        try
        {
            new Font(data).Check(codepoints);
            return null;
        }
        catch (BadFont e)
        {
            return e.Message;
        }
    }

    /// <summary>The widest and tallest box, and the largest advance of the space, for a line height.</summary>
    public static long MaxBoxSide(int lineHeight) => 2L * lineHeight;

    private sealed class BadFont(string message) : Exception(message);

    /// <summary>
    /// What an outline expands to, as the rasteriser rebuilds it: its points' bounds, its control polygon's length
    /// (font units), its points, parts and depth.
    /// </summary>
    private sealed record Shape(int XMin, int YMin, int XMax, int YMax, double Length, long Points, long Parts, int Depth)
    {
        public static readonly Shape Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, 0, 0, 0, 0);
        public bool HasPoints => Points > 0;
    }

    private sealed class Font(byte[] data)
    {
        private int _numGlyphs, _hmtx, _hMetrics, _loca, _glyf, _glyfEnd, _locaFormat, _indexMap, _height;
        private readonly Dictionary<int, Shape?> _shapes = new(); // null while the glyph is being read (a cycle)

        private void Need(long offset, long count, string what)
        {
            if (offset < 0 || count < 0 || offset + count > data.Length) throw new BadFont($"damaged font: {what} lies outside the file");
        }

        private int U16(long at, string what)
        {
            Need(at, 2, what);
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at));
        }

        private short S16(long at, string what) => unchecked((short)U16(at, what));

        private long U32(long at, string what)
        {
            Need(at, 4, what);
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
        }

        private int U8(long at, string what)
        {
            Need(at, 1, what);
            return data[at];
        }

        /// <summary>The first table of that tag, as the loader finds it; its offset, or -1.</summary>
        private long Table(string tag, bool required, int minimumLength = 0)
        {
            var count = U16(4, "the table directory");
            Need(12, count * 16L, "the table directory");
            for (var i = 0; i < count; i++)
            {
                var entry = 12 + 16 * i;
                if (data[entry] != tag[0] || data[entry + 1] != tag[1] || data[entry + 2] != tag[2] || data[entry + 3] != tag[3]) continue;
                var offset = U32(entry + 8, "the table directory");
                var length = U32(entry + 12, "the table directory");
                Need(offset, Math.Max(length, minimumLength), $"the '{tag.Trim()}' table");
                return offset;
            }
            if (required) throw new BadFont($"not a usable font: no '{tag.Trim()}' table");
            return -1;
        }

        public void Check(IReadOnlyList<int> codepoints)
        {
            var version = U32(0, "the header");
            if (version == 0x4F54544F) throw new BadFont("an OpenType font with CFF outlines, which this app does not draw");
            if (version is not (0x00010000 or 0x74727565)) throw new BadFont("not a TrueType font");

            var cmap = Table("cmap", true, 4);
            var head = Table("head", true, 54);
            var hhea = Table("hhea", true, 36);
            _hmtx = (int)Table("hmtx", true);
            _glyf = (int)Table("glyf", true);
            _loca = (int)Table("loca", true);
            var maxp = Table("maxp", true, 6);
            _glyfEnd = data.Length;

            _numGlyphs = U16(maxp + 4, "maxp");
            if (_numGlyphs == 0) throw new BadFont("not a usable font: no glyphs");
            _locaFormat = U16(head + 50, "head");
            if (_locaFormat > 1) throw new BadFont($"damaged font: unknown glyph location format {_locaFormat}");
            _hMetrics = U16(hhea + 34, "hhea");
            if (_hMetrics == 0) throw new BadFont("damaged font: no horizontal metrics");
            _height = S16(hhea + 4, "hhea") - S16(hhea + 6, "hhea");
            if (_height < 16) throw new BadFont("damaged font: no usable line height");

            // The loader takes the last Unicode character map it recognises.
            var maps = U16(cmap + 2, "cmap");
            for (var i = 0; i < maps; i++)
            {
                var record = cmap + 4 + 8 * i;
                var platform = U16(record, "cmap");
                var encoding = U16(record + 2, "cmap");
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) _indexMap = (int)(cmap + U32(record + 4, "cmap"));
            }
            if (_indexMap == 0) throw new BadFont("not a usable font: no Unicode character map");
            var format = U16(_indexMap, "the character map");
            if (format is not (0 or 4 or 6 or 12 or 13)) throw new BadFont($"damaged font: character map format {format}");

            long fontPoints = 0, fontParts = 0;
            double fontLength = 0, fontArea = 0;
            var areas = new Dictionary<int, double>();
            foreach (var c in codepoints)
            {
                var g = GlyphOf(c, format);
                // The loader skips a character the font lacks (glyph 0): nothing of it is read.
                if (g == 0) continue;
                var advance = Advance(g);
                if (advance < 0) throw new BadFont($"damaged font: character U+{c:X4} has a negative advance ({advance})");
                if (c == ' ' && advance > MaxBoxSide(_height)) throw new BadFont($"unusable font: the space is {advance} units wide, more than twice the line height {_height}");
                // A glyph is checked once, but the loader rasterises it again for every character that uses it.
                var shape = Outline(g);
                if (!areas.TryGetValue(g, out var area)) areas[g] = area = Drawn(g, c, shape);
                fontArea += area;
                fontPoints += shape.Points;
                fontParts += shape.Parts;
                fontLength += shape.Length;
            }
            if (fontPoints > MaxFontPoints || fontParts > MaxFontParts)
                throw new BadFont($"unusable font: its characters expand to {fontPoints} points in {fontParts} parts, more than the rasteriser is given ({MaxFontPoints} points, {MaxFontParts} parts)");
            if (fontLength > MaxFontLength * _height || fontArea > MaxFontArea * _height * (double)_height)
                throw new BadFont($"unusable font: its characters' outlines are {fontLength / _height:0} line heights long over {fontArea / _height / _height:0} square line heights (at most {MaxFontLength:0} and {MaxFontArea:0})");
            foreach (var c in Letters)
            {
                var g = codepoints.Contains(c) ? GlyphOf(c, format) : 0;
                if (g == 0 || !Outline(g).HasPoints || !Box(g, out var box) || box.XMax <= box.XMin || box.YMax <= box.YMin)
                    throw new BadFont($"not a usable font: the letter '{(char)c}' draws nothing");
            }
        }

        /// <summary>
        /// The limits on a glyph the loader rasterises: what its outline expands to, and its box, widened here to
        /// hold its points. Its box's area.
        /// </summary>
        private double Drawn(int g, int c, Shape shape)
        {
            var what = $"the glyph of U+{c:X4}";
            if (shape.Parts > MaxGlyphParts || shape.Points > MaxGlyphPoints || shape.Depth > MaxCompositeDepth)
                throw new BadFont($"unusable font: {what} expands to {shape.Points} points in {shape.Parts} parts, {shape.Depth} deep (at most {MaxGlyphPoints}, {MaxGlyphParts}, {MaxCompositeDepth})");
            if (!Box(g, out var box)) return 0;
            if (box.XMin > box.XMax || box.YMin > box.YMax) throw new BadFont($"damaged font: {what} has an impossible box");
            if (shape.HasPoints && (shape.XMin < box.XMin || shape.XMax > box.XMax || shape.YMin < box.YMin || shape.YMax > box.YMax))
            {
                box = (Math.Min(box.XMin, shape.XMin), Math.Min(box.YMin, shape.YMin), Math.Max(box.XMax, shape.XMax), Math.Max(box.YMax, shape.YMax));
                var at = Place(g, out _);
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan((int)at + 2), (short)box.XMin);
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan((int)at + 4), (short)box.YMin);
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan((int)at + 6), (short)box.XMax);
                BinaryPrimitives.WriteInt16BigEndian(data.AsSpan((int)at + 8), (short)box.YMax);
            }
            long width = box.XMax - box.XMin, height = box.YMax - box.YMin;
            if (height > MaxBoxSide(_height) || width > MaxBoxSide(_height))
                throw new BadFont($"unusable font: {what} is {width} by {height} units (with its points), too large for its line height {_height}");
            return (double)width * height;
        }

        /// <summary>The glyph's header box, as the rasteriser sizes its bitmap from it; false for a glyph with no outline.</summary>
        private bool Box(int g, out (int XMin, int YMin, int XMax, int YMax) box)
        {
            box = default;
            var at = Place(g, out var end);
            if (at < 0) return false;
            if (end - at < 10) throw new BadFont($"damaged font: glyph {g} is cut short");
            var what = $"glyph {g}";
            box = (S16(at + 2, what), S16(at + 4, what), S16(at + 6, what), S16(at + 8, what));
            return true;
        }

        /// <summary>The glyph index the loader finds for a character, through the same reads.</summary>
        private int GlyphOf(int c, int format)
        {
            const string what = "the character map";
            var map = _indexMap;
            long glyph;
            switch (format)
            {
                case 0:
                    glyph = c < U16(map + 2, what) - 6 ? U8(map + 6 + c, what) : 0;
                    break;
                case 6:
                    var first = U16(map + 6, what);
                    var count = U16(map + 8, what);
                    glyph = c >= first && c < first + count ? U16(map + 10 + (c - first) * 2L, what) : 0;
                    break;
                case 4:
                    glyph = c > 0xFFFF ? 0 : Format4(map, c);
                    break;
                default:
                    glyph = Format12(map, c, format);
                    break;
            }
            if (glyph < 0 || glyph >= _numGlyphs) throw new BadFont($"damaged font: character U+{c:X4} maps to glyph {glyph} of {_numGlyphs}");
            return (int)glyph;
        }

        private long Format4(long map, int c)
        {
            const string what = "the character map";
            long segcount = U16(map + 6, what) >> 1;
            long searchRange = U16(map + 8, what) >> 1;
            var entrySelector = U16(map + 10, what);
            long rangeShift = U16(map + 12, what) >> 1;
            var endCount = map + 14;
            var search = endCount;
            if (c >= U16(search + rangeShift * 2, what)) search += rangeShift * 2;
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                var end = U16(search + searchRange * 2, what);
                if (c > end) search += searchRange * 2;
                --entrySelector;
            }
            search += 2;
            var item = (search - endCount) >> 1;
            var start = U16(map + 14 + segcount * 2 + 2 + 2 * item, what);
            var last = U16(endCount + 2 * item, what);
            if (c < start || c > last) return 0;
            var offset = U16(map + 14 + segcount * 6 + 2 + 2 * item, what);
            if (offset == 0) return (ushort)(c + S16(map + 14 + segcount * 4 + 2 + 2 * item, what));
            return U16(offset + (c - start) * 2L + map + 14 + segcount * 6 + 2 + 2 * item, what);
        }

        private long Format12(long map, int c, int format)
        {
            const string what = "the character map";
            var groups = U32(map + 12, what);
            long low = 0, high = groups;
            while (low < high)
            {
                var mid = low + ((high - low) >> 1);
                var startChar = U32(map + 16 + mid * 12, what);
                var endChar = U32(map + 16 + mid * 12 + 4, what);
                if (c < startChar) high = mid;
                else if (c > endChar) low = mid + 1;
                else
                {
                    var startGlyph = U32(map + 16 + mid * 12 + 8, what);
                    return format == 12 ? startGlyph + c - startChar : startGlyph;
                }
            }
            return 0;
        }

        /// <summary>The glyph's advance as the loader reads it: a signed 16-bit number (glyphs past the long metrics share the last one's).</summary>
        private int Advance(int g)
        {
            if (g < _hMetrics) return S16(_hmtx + 4L * g, "hmtx");
            Need(_hmtx + 4L * _hMetrics + 2L * (g - _hMetrics), 2, "hmtx");
            return S16(_hmtx + 4L * (_hMetrics - 1), "hmtx");
        }

        /// <summary>The glyph's place in glyf, as the loader computes it; -1 for a glyph with no outline.</summary>
        private long Place(int g, out long end)
        {
            long start;
            if (_locaFormat == 0)
            {
                start = _glyf + U16(_loca + g * 2L, "loca") * 2L;
                end = _glyf + U16(_loca + g * 2L + 2, "loca") * 2L;
            }
            else
            {
                start = _glyf + U32(_loca + g * 4L, "loca");
                end = _glyf + U32(_loca + g * 4L + 4, "loca");
            }
            if (start == end) return -1;
            if (end < start || end > _glyfEnd) throw new BadFont($"damaged font: glyph {g} lies outside the file");
            return start;
        }

        /// <summary>
        /// What the glyph's outline expands to; each glyph is read once, a cycle is refused, and so is a part
        /// nested deeper than any drawn glyph may reach (before it is followed: a chain of thousands of
        /// composites would otherwise run this reading out of stack).
        /// </summary>
        private Shape Outline(int g, int level = 0)
        {
            if (_shapes.TryGetValue(g, out var known))
                return known ?? throw new BadFont($"damaged font: composite glyph {g} contains itself");
            if (level > MaxCompositeDepth) throw new BadFont($"unusable font: composite glyphs nest more than {MaxCompositeDepth} deep");
            _shapes[g] = null;
            var shape = Read(g, level);
            _shapes[g] = shape;
            return shape;
        }

        private Shape Read(int g, int level)
        {
            var at = Place(g, out var end);
            if (at < 0) return Shape.Empty;
            if (end - at < 10) throw new BadFont($"damaged font: glyph {g} is cut short");
            var contours = S16(at, $"glyph {g}");
            if (contours > 0) return Simple(g, at, end, contours);
            if (contours == 0) return Shape.Empty;
            if (contours != -1) throw new BadFont($"damaged font: glyph {g} has {contours} contours");
            return Composite(g, at + 10, end, level);
        }

        private Shape Simple(int g, long at, long end, int contours)
        {
            var what = $"glyph {g}";
            void Within(long offset, long count)
            {
                if (offset < 0 || offset + count > end) throw new BadFont($"damaged font: {what} is cut short");
            }
            var ends = at + 10;
            Within(ends, contours * 2L + 2);
            var previous = -1;
            for (var i = 0; i < contours; i++)
            {
                var e = U16(ends + i * 2L, what);
                if (e <= previous) throw new BadFont($"damaged font: {what} has contours out of order");
                previous = e;
            }
            var points = previous + 1;
            var instructions = U16(ends + contours * 2L, what);
            var p = ends + contours * 2L + 2 + instructions;
            Within(p, 0);
            var flags = new byte[points];
            var repeat = 0;
            byte flag = 0;
            for (var i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    Within(p, 1);
                    flag = data[p++];
                    if ((flag & 8) != 0)
                    {
                        Within(p, 1);
                        repeat = data[p++];
                    }
                }
                else repeat--;
                flags[i] = flag;
            }
            // Coordinates are deltas summed in 32 bits and kept as 16-bit values, as the rasteriser keeps them.
            var xs = new int[points];
            var ys = new int[points];
            foreach (var (shortBit, sameBit, into) in new[] { (2, 16, xs), (4, 32, ys) })
            {
                var sum = 0;
                for (var i = 0; i < points; i++)
                {
                    var f = flags[i];
                    if ((f & shortBit) != 0)
                    {
                        Within(p, 1);
                        sum += (f & sameBit) != 0 ? data[p] : -data[p];
                        p++;
                    }
                    else if ((f & sameBit) == 0)
                    {
                        Within(p, 2);
                        sum += BinaryPrimitives.ReadInt16BigEndian(data.AsSpan((int)p));
                        p += 2;
                    }
                    into[i] = unchecked((short)sum);
                }
            }
            double length = 0;
            var first = 0;
            for (var i = 0; i < contours; i++)
            {
                var last = U16(ends + i * 2L, what);
                for (var k = first; k <= last; k++)
                {
                    var next = k == last ? first : k + 1;
                    length += Math.Abs(xs[next] - xs[k]) + Math.Abs(ys[next] - ys[k]);
                }
                first = last + 1;
            }
            // The rasteriser's vertices: one per point, and up to two more per contour to close it.
            return new Shape(xs.Min(), ys.Min(), xs.Max(), ys.Max(), length, points + 2L * contours, 0, 0);
        }

        private Shape Composite(int g, long p, long end, int level)
        {
            var what = $"glyph {g}";
            var result = Shape.Empty;
            while (true)
            {
                if (p + 4 > end) throw new BadFont($"damaged font: {what} is cut short");
                var flags = U16(p, what);
                var part = U16(p + 2, what);
                p += 4;
                // Parts placed by matching points are not followed by the loader: it would misread what follows.
                if ((flags & 2) == 0) throw new BadFont($"damaged font: {what} places a part by its points");
                float dx, dy;
                if ((flags & 1) != 0)
                {
                    if (p + 4 > end) throw new BadFont($"damaged font: {what} is cut short");
                    (dx, dy) = (S16(p, what), S16(p + 2, what));
                    p += 4;
                }
                else
                {
                    if (p + 2 > end) throw new BadFont($"damaged font: {what} is cut short");
                    (dx, dy) = ((sbyte)data[p], (sbyte)data[p + 1]);
                    p += 2;
                }
                float a = 1, b = 0, c = 0, d = 1;
                var scaled = (flags & (8 | 0x40 | 0x80)) != 0;
                var size = (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (p + size > end) throw new BadFont($"damaged font: {what} is cut short");
                if ((flags & 8) != 0) a = d = S16(p, what) / 16384.0f;
                else if ((flags & 0x40) != 0) (a, d) = (S16(p, what) / 16384.0f, S16(p + 2, what) / 16384.0f);
                else if ((flags & 0x80) != 0)
                    (a, b, c, d) = (S16(p, what) / 16384.0f, S16(p + 2, what) / 16384.0f, S16(p + 4, what) / 16384.0f, S16(p + 6, what) / 16384.0f);
                p += size;
                if (part >= _numGlyphs) throw new BadFont($"damaged font: {what} uses glyph {part} of {_numGlyphs}");
                var inner = Outline(part, level + 1);
                result = result with
                {
                    Points = result.Points + inner.Points,
                    Length = result.Length + inner.Length * Stretch(a, b, c, d, scaled),
                    Parts = result.Parts + 1 + inner.Parts,
                    Depth = Math.Max(result.Depth, 1 + inner.Depth),
                };
                if (inner.HasPoints) result = Place(result, inner, a, b, c, d, dx, dy, scaled, what);
                // Stop early: a fan-out is refused once it passes what any drawn glyph may reach.
                if (result.Points > MaxGlyphPoints || result.Parts > MaxGlyphParts || result.Depth > MaxCompositeDepth)
                    throw new BadFont($"unusable font: composite {what} expands to more than {MaxGlyphPoints} points, {MaxGlyphParts} parts or {MaxCompositeDepth} levels");
                if ((flags & 0x20) == 0) return result;
            }
        }

        /// <summary>How much a part's placing can lengthen its outline, at most (as <see cref="Place"/> moves its points).</summary>
        private static double Stretch(float a, float b, float c, float d, bool scaled)
        {
            if (!scaled) return 1;
            var m = Math.Sqrt(a * a + b * b);
            var n = Math.Sqrt(c * c + d * d);
            return Math.Max(m, n) * (Math.Abs(a) + Math.Abs(b) + Math.Abs(c) + Math.Abs(d));
        }

        /// <summary>
        /// The bounds of a part's points once moved into place, as the rasteriser computes each point:
        /// (m·(a·x + c·y + dx), n·(b·x + d·y + dy)) with m and n the lengths of the matrix's columns, in single
        /// precision, kept as 16 bits. An affine map keeps every point inside the map of its bounds' corners.
        /// </summary>
        private static Shape Place(Shape into, Shape part, float a, float b, float c, float d, float dx, float dy, bool scaled, string what)
        {
            var m = (float)Math.Sqrt(a * a + b * b);
            var n = (float)Math.Sqrt(c * c + d * d);
            float xLow = float.MaxValue, xHigh = float.MinValue, yLow = float.MaxValue, yHigh = float.MinValue;
            foreach (var x in new float[] { part.XMin, part.XMax })
                foreach (var y in new float[] { part.YMin, part.YMax })
                {
                    var px = m * (a * x + c * y + dx);
                    var py = n * (b * x + d * y + dy);
                    (xLow, xHigh, yLow, yHigh) = (Math.Min(xLow, px), Math.Max(xHigh, px), Math.Min(yLow, py), Math.Max(yHigh, py));
                }
            // Rounding of a scaled part's points may differ from its corners' by a unit.
            var slack = scaled ? 1 : 0;
            var (x0, x1, y0, y1) = ((int)MathF.Truncate(xLow) - slack, (int)MathF.Truncate(xHigh) + slack, (int)MathF.Truncate(yLow) - slack, (int)MathF.Truncate(yHigh) + slack);
            if (x0 < short.MinValue || y0 < short.MinValue || x1 > short.MaxValue || y1 > short.MaxValue)
                throw new BadFont($"damaged font: {what} moves a part past the 16-bit range of points");
            return into with { XMin = Math.Min(into.XMin, x0), XMax = Math.Max(into.XMax, x1), YMin = Math.Min(into.YMin, y0), YMax = Math.Max(into.YMax, y1) };
        }
    }
}
