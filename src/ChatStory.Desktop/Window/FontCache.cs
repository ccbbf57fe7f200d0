using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Font atlases rasterised at the exact pixel sizes being drawn, so text is drawn 1:1 and stays crisp at any
/// window size. A few sizes are kept; the least recently used ones are freed. A file that fails to load is
/// reported once and replaced by the regular face, then by the built-in font.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int Capacity = 16;
    // Raylib's own padding around each glyph of a TrueType atlas, and its packing method: the same atlas as LoadFontEx.
    private const int GlyphPadding = 4;
    private const int MinPixels = 6;
    private const int MaxPixels = 512;

    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontFaces _faces;
    private readonly ILog _log;
    private readonly Dictionary<(string Path, int Px), Entry> _loaded = new();
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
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
        var path = PathFor(style);
        if (path == null) return (Raylib.GetFontDefault(), 0);
        if (_loaded.TryGetValue((path, px), out var hit)) return Use(hit);
        var nearest = Nearest(path, px);
        if (nearest != null && (!exactNow || LoadBudget <= 0))
        {
            UsedStandIn = true;
            return Use(nearest);
        }
        LoadBudget--;
        var font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _broken.Add(path);
            _log.Write($"Font {path} could not be loaded; falling back.");
            return Get(style, px, exactNow);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var entry = new Entry(font, _nextId++) { LastUsed = _frame };
        _loaded[(path, px)] = entry;
        Evict();
        return (entry.Font, entry.Id);
    }

    /// <summary>
    /// Makes ready the atlases of these styles and sizes that are not loaded yet: their glyphs are rasterised side
    /// by side on worker threads (processor work only) and then uploaded here, on the window's thread. Atlases are
    /// the same as <see cref="Get"/> loads one at a time; a file that is not TrueType or OpenType, or does not
    /// rasterise, is left to <see cref="Get"/>, which reports it.
    /// </summary>
    public void Prepare(IEnumerable<(FontStyle Style, int Px)> wanted) =>
        Adopt(Rasterise(_faces, wanted.Where(w => PathFor(w.Style) is { } path && !_loaded.ContainsKey((path, Clamp(w.Px))))));

    /// <summary>
    /// Rasterises atlases for <paramref name="faces"/> without uploading them, on any thread (side by side on
    /// worker threads); <see cref="Adopt"/> uploads them.
    /// </summary>
    public static Rasterised Rasterise(FontFaces faces, IEnumerable<(FontStyle Style, int Px)> wanted)
    {
        var jobs = wanted
            .Select(w => (Path: faces.For(w.Style), Px: Clamp(w.Px)))
            .Where(j => j.Path != null && IsTrueType(j.Path))
            .Distinct()
            .Select(j => (Path: j.Path!, j.Px))
            .ToArray();
        var files = jobs.Select(j => j.Path).Distinct().ToDictionary(p => p, p => new Lazy<byte[]?>(() => ReadFile(p)));
        var rasters = new Raster?[jobs.Length];
        Parallel.For(0, jobs.Length, i => rasters[i] = Raster.Of(files[jobs[i].Path].Value, jobs[i].Px));
        return new Rasterised(faces, jobs.Zip(rasters, (j, r) => (j.Path, j.Px, r)).Where(x => x.r != null).Select(x => (x.Path, x.Px, x.r!)).ToList());
    }

    /// <summary>Uploads rasterised atlases of this cache's faces that it does not hold yet; the rest are freed.</summary>
    public void Adopt(Rasterised atlases)
    {
        foreach (var (path, px, raster) in atlases.Atlases)
        {
            if (atlases.Faces != _faces || _broken.Contains(path) || _loaded.ContainsKey((path, px)))
            {
                raster.Free();
                continue;
            }
            var font = raster.Upload();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded[(path, px)] = new Entry(font, _nextId++) { LastUsed = _frame };
        }
        Evict();
    }

    private static int Clamp(int px) => Math.Clamp(px, MinPixels, MaxPixels);

    /// <summary>Atlases rasterised for a set of faces, not uploaded yet.</summary>
    public sealed record Rasterised(FontFaces Faces, IReadOnlyList<(string Path, int Px, Raster Raster)> Atlases);

    private static bool IsTrueType(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    private static byte[]? ReadFile(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>An atlas rasterised but not uploaded: its glyphs (each with its image cut from the atlas) and their places.</summary>
    internal sealed class Raster(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int px)
    {
        /// <summary>The glyphs of <see cref="Codepoints"/> at <paramref name="px"/>, as Raylib's font loading makes them.</summary>
        public static Raster? Of(byte[]? file, int px)
        {
            if (file == null || file.Length == 0) return null;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* codepoints = Codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, px, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, px, GlyphPadding, 0);
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Raster(glyphs, recs, atlas, px);
        }

        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = px,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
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

    private string? PathFor(FontStyle style)
    {
        var path = _faces.For(style);
        if (path != null && !_broken.Contains(path)) return path;
        path = _faces.Regular;
        return path != null && !_broken.Contains(path) ? path : null;
    }

    private (Font, int) Use(Entry e)
    {
        e.LastUsed = _frame;
        return (e.Font, e.Id);
    }

    private Entry? Nearest(string path, int px)
    {
        Entry? best = null;
        var bestDistance = int.MaxValue;
        foreach (var ((p, size), e) in _loaded)
        {
            if (p != path || Math.Abs(size - px) >= bestDistance) continue;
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
