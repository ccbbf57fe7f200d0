using System.Buffers.Binary;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Checks a TrueType font from outside before the native font loader sees it. That loader trusts every offset
/// and count in the file, so a damaged font can make it read outside the file and crash the process. Here the
/// same reads it makes are made in managed code, each one bounds-checked: the table directory, the tables it
/// reads (cmap, head, hhea, hmtx, maxp, loca, glyf), the character map lookup of every character the app
/// draws, and the outline of every glyph those characters reach (composite glyphs followed to their parts).
/// Fonts with CFF outlines are not taken. Anything out of bounds, or shaped so that the loader would
/// misbehave (no usable height, a glyph box too large to rasterise, a composite glyph that contains itself),
/// makes the font unusable.
/// </summary>
internal static class FontCheck
{
    private const int MaxCompositeDepth = 8;

    /// <summary>Null when the font can be handed to the native loader; otherwise what is wrong with it.</summary>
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

    private sealed class BadFont(string message) : Exception(message);

    private sealed class Font(byte[] data)
    {
        private int _numGlyphs, _hmtx, _hMetrics, _loca, _glyf, _glyfEnd, _locaFormat, _indexMap, _height;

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

            var glyphs = new HashSet<int> { 0 };
            foreach (var c in codepoints) glyphs.Add(GlyphOf(c, format));
            foreach (var g in glyphs)
            {
                Metrics(g);
                Outline(g, depth: 0, new HashSet<int>());
            }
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

        private void Metrics(int g)
        {
            if (g < _hMetrics) Need(_hmtx + 4L * g, 4, "hmtx");
            else
            {
                Need(_hmtx + 4L * (_hMetrics - 1), 4, "hmtx");
                Need(_hmtx + 4L * _hMetrics + 2L * (g - _hMetrics), 2, "hmtx");
            }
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

        private void Outline(int g, int depth, HashSet<int> within)
        {
            var at = Place(g, out var end);
            if (at < 0) return;
            if (end - at < 10) throw new BadFont($"damaged font: glyph {g} is cut short");
            var what = $"glyph {g}";
            var contours = S16(at, what);
            int xMin = S16(at + 2, what), yMin = S16(at + 4, what), xMax = S16(at + 6, what), yMax = S16(at + 8, what);
            // The rasteriser sizes its bitmap from this box at up to 512 pixels a line.
            if (xMin > xMax || yMin > yMax || xMax - xMin > 8L * _height || yMax - yMin > 8L * _height)
                throw new BadFont($"damaged font: glyph {g} has an impossible box");
            if (contours > 0) Simple(g, at, end, contours);
            else if (contours < 0)
            {
                if (depth >= MaxCompositeDepth || !within.Add(g)) throw new BadFont($"damaged font: composite glyph {g} contains itself or nests too deep");
                Composite(g, at + 10, end, depth, within);
                within.Remove(g);
            }
        }

        private void Simple(int g, long at, long end, int contours)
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
            long xBytes = 0, yBytes = 0;
            foreach (var f in flags)
            {
                xBytes += (f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2;
                yBytes += (f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2;
            }
            Within(p, xBytes + yBytes);
        }

        private void Composite(int g, long p, long end, int depth, HashSet<int> within)
        {
            var what = $"glyph {g}";
            while (true)
            {
                if (p + 4 > end) throw new BadFont($"damaged font: {what} is cut short");
                var flags = U16(p, what);
                var part = U16(p + 2, what);
                p += 4;
                // Parts placed by matching points are not followed by the loader: it would misread what follows.
                if ((flags & 2) == 0) throw new BadFont($"damaged font: {what} places a part by its points");
                p += (flags & 1) != 0 ? 4 : 2;
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (p > end) throw new BadFont($"damaged font: {what} is cut short");
                if (part >= _numGlyphs) throw new BadFont($"damaged font: {what} uses glyph {part} of {_numGlyphs}");
                Metrics(part);
                Outline(part, depth + 1, within);
                if ((flags & 0x20) == 0) return;
            }
        }
    }
}
