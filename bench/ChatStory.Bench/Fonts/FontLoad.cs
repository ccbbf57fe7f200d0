using System.Diagnostics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench.Fonts;

/// <summary>
/// The child processes of the font tests: a font given as with <c>--font</c> goes through the real font look-up
/// (read once, checked, probed for ink) and the real atlas loading at a few sizes, as the window does (in a
/// hidden window when there is a display, so that the atlases are uploaded too). A crash or a hang ends only this
/// process; the test that started it reports it.
/// </summary>
/// <remarks>
/// Standard output, per font: "start N", then "done N CLASS BY drawn=yes|no ms=T" where BY is "font" (drawn by the
/// font itself), "fallback" (refused, another font drew) or "built-in".
/// </remarks>
public static unsafe class FontLoad
{
    public static readonly int[] Sizes = [6, 13, 40, FontCheck.MaxPixels];

    /// <summary>`font-fuzz`: the cases <paramref name="first"/> onwards of the seeded attacks.</summary>
    public static int Fuzz(int seed, int first, int count, TextWriter output)
    {
        var dir = BenchFolder.Create();
        try
        {
            using var window = Window.Open();
            for (var i = first; i < first + count; i++)
            {
                var (kind, font) = FontAttacks.Case(seed, i, FontCache.Codepoints);
                var path = Path.Combine(dir, $"case-{i}.ttf");
                File.WriteAllBytes(path, font);
                One(i, kind, path, output);
                File.Delete(path);
            }
            return 0;
        }
        finally
        {
            BenchFolder.Delete(dir);
        }
    }

    /// <summary>`font-load`: one font file; unchecked, its bytes go straight to the atlas loading (to test the atlas's own limits).</summary>
    public static int OneFile(string path, bool skipCheck, TextWriter output)
    {
        using var window = Window.Open();
        if (!skipCheck)
        {
            One(0, "file", path, output);
            return 0;
        }
        output.WriteLine("start 0");
        output.Flush();
        var data = File.ReadAllBytes(path);
        var drawn = true;
        foreach (var px in Sizes)
        {
            var raster = FontCache.Raster.Of(data, px);
            drawn &= raster is { DrawsText: true };
            raster?.Free();
        }
        output.WriteLine($"done 0 unchecked font drawn={(drawn ? "yes" : "no")} ms=0");
        return 0;
    }

    private static void One(int index, string kind, string path, TextWriter output)
    {
        output.WriteLine(Invariant($"start {index}"));
        output.Flush();
        var clock = Stopwatch.StartNew();
        var log = new RecordingLog();
        var faces = new FontLocator(log).Locate(path);
        var drawn = true;
        var fellBack = faces.Regular?.Path != path;
        if (faces.Regular is { } file)
        {
            using var cache = new FontCache(faces, log);
            foreach (var px in Sizes)
            {
                if (Window.IsOpen)
                {
                    cache.BeginFrame();
                    var (atlas, id) = cache.Get(FontStyle.Regular, px);
                    drawn &= id == 0 || Inked(atlas);
                }
                else
                {
                    var raster = FontCache.Raster.Of(file.Data, px);
                    drawn &= raster is { DrawsText: true };
                    raster?.Free();
                }
            }
            fellBack |= log.Lines.Any(l => l.Contains("falling back", StringComparison.Ordinal));
        }
        var by = faces.Regular == null ? "built-in" : fellBack ? "fallback" : "font";
        output.WriteLine(Invariant($"done {index} {kind.Replace(' ', '-')} {by} drawn={(drawn ? "yes" : "no")} ms={clock.ElapsedMilliseconds}"));
        foreach (var line in log.Lines) output.WriteLine("log " + line.ReplaceLineEndings(" "));
        output.Flush();
    }

    /// <summary>
    /// Whether most of the letters have ink in an uploaded atlas: its texture read back, within each letter's place
    /// (coverage one byte a pixel, or the second of two channels where the atlas went up as it was packed).
    /// </summary>
    private static bool Inked(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            if (image.Data == null) return false;
            var channels = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels);
            var inked = 0;
            foreach (var c in FontCheck.Letters)
            {
                var i = Array.IndexOf(FontCache.Codepoints, c);
                if (i < 0 || i >= font.GlyphCount) continue;
                var rec = font.Recs[i];
                var (x0, y0) = (Math.Max(0, (int)rec.X), Math.Max(0, (int)rec.Y));
                var (x1, y1) = (Math.Min(image.Width, (int)(rec.X + rec.Width)), Math.Min(image.Height, (int)(rec.Y + rec.Height)));
                var any = false;
                for (var y = y0; y < y1 && !any; y++)
                    for (var x = x0; x < x1 && !any; x++)
                        any = pixels[(y * image.Width + x) * channels + channels - 1] != 0;
                if (any) inked++;
            }
            return inked * 4 >= FontCheck.Letters.Length * 3;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A hidden window for the atlases' textures, when there is a display.</summary>
    private sealed class Window : IDisposable
    {
        public static bool IsOpen { get; private set; }

        public static Window Open()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(200, 200, "fonts");
                IsOpen = Raylib.IsWindowReady();
            }
            return new Window();
        }

        public void Dispose()
        {
            if (IsOpen) Raylib.CloseWindow();
            IsOpen = false;
        }
    }
}
