using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Font atlases rasterised at the exact pixel sizes being drawn, so text is drawn 1:1 and stays crisp at any
/// window size. A few sizes are kept; the least recently used ones are freed. A file that fails to load is
/// reported once and replaced by the regular face, then by the built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int Capacity = 16;
    private const int MinPixels = 6;
    private const int MaxPixels = 512;

    private static readonly int[] Codepoints = BuildCodepoints();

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
        px = Math.Clamp(px, MinPixels, MaxPixels);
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
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2764, 0x2665, 0x25CF, 0x25B6]);
        return list.ToArray();
    }

    private sealed class Entry(Font font, int id)
    {
        public Font Font { get; } = font;
        public int Id { get; } = id;
        public long LastUsed { get; set; }
    }
}
