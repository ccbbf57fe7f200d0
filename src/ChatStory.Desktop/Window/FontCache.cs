using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Font atlases rasterised at the exact pixel sizes being drawn, so text is drawn 1:1 and stays crisp at any
/// window size. A few sizes are kept; the least recently used ones are freed. Every size is made from the bytes the
/// font check passed (<see cref="FontFile"/>), never from the file again. A file that fails to load, or whose
/// letters draw no ink at a size, is reported once and replaced by the regular face, then by the built-in font.
/// <para>
/// The atlas is packed by Raylib's packer, which copies each glyph's bitmap whole with no bounds check. Its rows
/// are px + 2·4 pixels apart (4 being the padding) and it opens no row that would start below atlas height − px − 4,
/// so a bitmap in the last row stays inside the atlas only when it is at most px + 4 tall. A bitmap too wide for
/// the rest of its row starts the next one at x = 4 and must fit the atlas width W there; W is the power of two at
/// or above √(1.2·(px + 8)·Σ(wᵢ + 8)) over all the characters asked for (one the font lacks still counts 8), which
/// holds a bitmap up to 2·px + 2 wide at every size (see <see cref="AtlasHolds"/>), and keeps W·height·2 (the
/// two-channel copy, an int) under 2³¹. So between rasterising and packing, a bitmap is cut to px + 4 rows and
/// 2·px + 2 columns (the check keeps boxes within 2·line height, so this cuts only a glyph taller than its line
/// at a size where it overshoots by more than 4 pixels, at its foot), and an image of no size (the space's, made
/// from a negative advance) is emptied.
/// </para>
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int Capacity = 16;
    // Raylib's own padding around each glyph of a TrueType atlas, and its packing method: the same atlas as LoadFontEx.
    private const int GlyphPadding = 4;
    private const int MinPixels = 6;
    private const int MaxPixels = FontCheck.MaxPixels;

    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontFaces _faces;
    private readonly ILog _log;
    private readonly Dictionary<(FontFile File, int Px), Entry> _loaded = new();
    private readonly HashSet<FontFile> _broken = new();
    private long _frame;
    private int _nextId = 1;

    public FontCache(FontFaces faces, ILog log)
    {
        _faces = faces;
        _log = log;
    }

    /// <summary>Loads still allowed in the current frame; a frame that runs out draws with the nearest size it has.</summary>
    public int LoadBudget { get; set; } = 4;

    /// <summary>Whether text of this frame was drawn from a nearby size in place of its own (a later frame must draw it again).</summary>
    public bool UsedStandIn { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UsedStandIn = false;
    }

    /// <summary>The atlas for a style at a pixel size, and an id that changes whenever a different atlas is returned.</summary>
    /// <param name="exactNow">False while the size is still changing (a window being resized): reuse the nearest loaded size.</param>
    public (Font Font, int Id) Get(FontStyle style, int px, bool exactNow = true)
    {
        px = Clamp(px);
        var file = FileFor(style);
        if (file == null) return (Raylib.GetFontDefault(), 0);
        if (_loaded.TryGetValue((file, px), out var hit)) return Use(hit);
        var nearest = Nearest(file, px);
        if (nearest != null && (!exactNow || LoadBudget <= 0))
        {
            UsedStandIn = true;
            return Use(nearest);
        }
        LoadBudget--;
        var raster = Raster.Of(file.Data, px);
        if (raster is not { DrawsText: true })
        {
            raster?.Free();
            return Broken(file, $"Font {file.Path} draws no text at {px} pixels; falling back.", style, px, exactNow);
        }
        var font = raster.Upload();
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return Broken(file, $"Font {file.Path} could not be loaded; falling back.", style, px, exactNow);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var entry = new Entry(font, _nextId++) { LastUsed = _frame };
        _loaded[(file, px)] = entry;
        Evict();
        return (entry.Font, entry.Id);
    }

    private (Font Font, int Id) Broken(FontFile file, string line, FontStyle style, int px, bool exactNow)
    {
        _broken.Add(file);
        _log.Write(line);
        return Get(style, px, exactNow);
    }

    /// <summary>
    /// Makes ready the atlases of these styles and sizes that are not loaded yet: their glyphs are rasterised side
    /// by side on worker threads (processor work only) and then uploaded here, on the window's thread. Atlases are
    /// the same as <see cref="Get"/> loads one at a time; a file that is not TrueType or OpenType, or does not
    /// rasterise, is left to <see cref="Get"/>, which reports it.
    /// </summary>
    public void Prepare(IEnumerable<(FontStyle Style, int Px)> wanted) =>
        Adopt(Rasterise(_faces, wanted.Where(w => FileFor(w.Style) is { } file && !_loaded.ContainsKey((file, Clamp(w.Px))))));

    /// <summary>
    /// Rasterises atlases for <paramref name="faces"/> without uploading them, on any thread (side by side on
    /// worker threads); <see cref="Adopt"/> uploads them.
    /// </summary>
    public static Rasterised Rasterise(FontFaces faces, IEnumerable<(FontStyle Style, int Px)> wanted)
    {
        var jobs = wanted
            .Select(w => (File: faces.For(w.Style), Px: Clamp(w.Px)))
            .Where(j => j.File != null)
            .Distinct()
            .Select(j => (File: j.File!, j.Px))
            .ToArray();
        var rasters = new Raster?[jobs.Length];
        Parallel.For(0, jobs.Length, i => rasters[i] = Raster.Of(jobs[i].File.Data, jobs[i].Px));
        var made = new List<(FontFile, int, Raster)>();
        for (var i = 0; i < jobs.Length; i++)
        {
            if (rasters[i] is not { } raster) continue;
            // One that draws no text is left to Get, which reports it.
            if (raster.DrawsText) made.Add((jobs[i].File, jobs[i].Px, raster));
            else raster.Free();
        }
        return new Rasterised(faces, made);
    }

    /// <summary>
    /// Whether the atlas width holds a bitmap of <paramref name="widest"/> pixels starting a row, at a size, for
    /// <paramref name="characters"/> characters however narrow the others: (widest + 4) ≤ W, where
    /// W² ≥ 1.2·(px + 8)·(widest + 8·characters).
    /// </summary>
    internal static bool AtlasHolds(int px, int widest, int characters) =>
        (double)(widest + GlyphPadding) * (widest + GlyphPadding) <= 1.2 * (px + 2 * GlyphPadding) * (widest + 2.0 * GlyphPadding * characters);

    /// <summary>Whether these bytes (checked) draw the story's letters at a middling size.</summary>
    public static bool DrawsText(byte[] data)
    {
        var raster = Raster.Of(data, 24);
        if (raster == null) return false;
        var draws = raster.DrawsText;
        raster.Free();
        return draws;
    }

    /// <summary>Uploads rasterised atlases of this cache's faces that it does not hold yet; the rest are freed.</summary>
    public void Adopt(Rasterised atlases)
    {
        foreach (var (file, px, raster) in atlases.Atlases)
        {
            if (!ReferenceEquals(atlases.Faces, _faces) || _broken.Contains(file) || _loaded.ContainsKey((file, px)))
            {
                raster.Free();
                continue;
            }
            var font = raster.Upload();
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font); // left to Get, which reports it
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded[(file, px)] = new Entry(font, _nextId++) { LastUsed = _frame };
        }
        Evict();
    }

    private static int Clamp(int px) => Math.Clamp(px, MinPixels, MaxPixels);

    /// <summary>Atlases rasterised for a set of faces, not uploaded yet.</summary>
    public sealed record Rasterised(FontFaces Faces, IReadOnlyList<(FontFile File, int Px, Raster Raster)> Atlases);

    /// <summary>Where the story's letters are in <see cref="Codepoints"/>.</summary>
    private static readonly int[] LetterIndices = FontCheck.Letters.Select(c => Array.IndexOf(Codepoints, c)).ToArray();

    /// <summary>An atlas rasterised but not uploaded: its glyphs (metrics only, no bitmap each) and their places.</summary>
    internal sealed class Raster(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int px, bool drawsText)
    {
        /// <summary>Whether most of the story's letters have ink in this atlas.</summary>
        public bool DrawsText { get; } = drawsText;

        /// <summary>
        /// The glyphs of <see cref="Codepoints"/> at <paramref name="px"/>, as Raylib's font loading makes them from
        /// checked bytes, with each bitmap cut to what the atlas packer holds (see the class notes).
        /// </summary>
        public static Raster? Of(byte[]? file, int px)
        {
            if (file == null || file.Length == 0) return null;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* codepoints = Codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, px, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            for (var i = 0; i < Codepoints.Length; i++) FitForAtlas(ref glyphs[i].Image, px);
            var inked = LetterIndices.Count(i => HasInk(glyphs[i].Image));
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, px, GlyphPadding, 0);
            CutUnusedRows(ref atlas, recs);
            // Drawing and measuring read only the atlas, the places and the metrics: the glyphs keep no bitmap of
            // their own (the font loader keeps a copy of each cut from the atlas, a few hundred kilobytes an atlas).
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Raster(glyphs, recs, atlas, px, inked * 4 >= LetterIndices.Length * 3);
        }

        /// <summary>
        /// The packer makes the atlas a power of two high, which can leave nearly half of it empty (the 40-pixel atlas of the
        /// boot screen); the rows below the last glyph's padding are cut, so that there is less to upload and to keep. Every
        /// glyph keeps its texels, and what bilinear sampling reaches past a glyph's padded edge (half a texel, the row below) is
        /// still transparent.
        /// The packer's small white square in the bottom-right corner (which shapes can be drawn with) moves up with it.
        /// </summary>
        internal static void CutUnusedRows(ref Raylib_cs.Image atlas, Rectangle* recs)
        {
            const int square = 3;
            var used = 0;
            for (var i = 0; i < Codepoints.Length; i++)
                used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding + 1);
            if (used < square || used >= atlas.Height || atlas.Width < square) return;
            var pixel = Raylib.GetPixelDataSize(1, 1, atlas.Format);
            var width = square * pixel;
            // One row of the square, its rows counted from the image's bottom.
            static Span<byte> SquareRow(Raylib_cs.Image image, int pixel, int y) =>
                new((byte*)image.Data + ((image.Height - square + y) * image.Width + image.Width - square) * pixel, square * pixel);
            var corner = new byte[square * width];
            for (var y = 0; y < square; y++) SquareRow(atlas, pixel, y).CopyTo(corner.AsSpan(y * width));
            Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
            for (var y = 0; y < square; y++) corner.AsSpan(y * width, width).CopyTo(SquareRow(atlas, pixel, y));
        }

        /// <summary>Cuts a one-channel glyph bitmap to at most px + 4 rows and 2·px + 2 columns; an image of no size is emptied.</summary>
        internal static void FitForAtlas(ref Raylib_cs.Image image, int px)
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                image.Width = image.Height = 0;
                return;
            }
            // Rows follow each other in the bitmap, so dropping the last ones needs no copy.
            image.Height = Math.Min(image.Height, px + GlyphPadding);
            var widest = 2 * px + 2;
            if (image.Width > widest) Raylib.ImageCrop(ref image, new Rectangle(0, 0, widest, image.Height));
        }

        private static bool HasInk(Raylib_cs.Image image)
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            foreach (var b in new ReadOnlySpan<byte>(image.Data, image.Width * image.Height))
                if (b != 0) return true;
            return false;
        }

        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = px,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = CoverageTexture.Load(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }

    private FontFile? FileFor(FontStyle style)
    {
        var file = _faces.For(style);
        if (file != null && !_broken.Contains(file)) return file;
        file = _faces.Regular;
        return file != null && !_broken.Contains(file) ? file : null;
    }

    private (Font, int) Use(Entry e)
    {
        e.LastUsed = _frame;
        return (e.Font, e.Id);
    }

    private Entry? Nearest(FontFile file, int px)
    {
        Entry? best = null;
        var bestDistance = int.MaxValue;
        foreach (var ((f, size), e) in _loaded)
        {
            if (f != file || Math.Abs(size - px) >= bestDistance) continue;
            best = e;
            bestDistance = Math.Abs(size - px);
        }
        return best;
    }

    private void Evict()
    {
        while (_loaded.Count > Capacity)
        {
            var oldest = _loaded.Where(kv => kv.Value.LastUsed < _frame).OrderBy(kv => kv.Value.LastUsed).FirstOrDefault();
            if (oldest.Value == null) return; // everything is in use this frame
            Raylib.UnloadFont(oldest.Value.Font);
            _loaded.Remove(oldest.Key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _loaded.Values) Raylib.UnloadFont(e.Font);
        _loaded.Clear();
    }

    /// <summary>Latin letters with accents, common punctuation (curly quotes, dashes, ellipsis) and a few symbols.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2764, 0x2699, 0x2665, 0x25CF, 0x25B6]);
        return list.ToArray();
    }

    private sealed class Entry(Font font, int id)
    {
        public Font Font { get; } = font;
        public int Id { get; } = id;
        public long LastUsed { get; set; }
    }
}
