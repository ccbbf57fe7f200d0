using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Tests.Window;

public class FontAtlasTests
{
    [Theory]
    [InlineData(FontStyle.Bold, 40)]
    [InlineData(FontStyle.Regular, 13)]
    public unsafe void An_atlas_rasterised_ahead_is_the_font_loaders_less_the_empty_rows_below_its_glyphs(FontStyle style, int px)
    {
        NeedsDisplay.Require();
        var faces = new FontLocator(new RecordingLog()).Locate(null);
        if (faces.For(style) is not { } file || !file.Path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Skip("no TrueType sans-serif font installed");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(200, 200, "atlas");
        try
        {
            using var cache = new FontCache(faces, new RecordingLog());
            cache.Adopt(FontCache.Rasterise(faces, [(style, px)]));
            cache.LoadBudget = 0; // an atlas it had to load itself now would come back as a nearer size, or the built-in font
            var (ahead, _) = cache.Get(style, px);
            var loaded = Raylib.LoadFontEx(file.Path, px, FontCache.Codepoints, FontCache.Codepoints.Length);
            try
            {
                Assert.Equal((loaded.BaseSize, loaded.GlyphCount, loaded.GlyphPadding), (ahead.BaseSize, ahead.GlyphCount, ahead.GlyphPadding));
                // The same atlas, less the empty rows below its last glyph's padding.
                Assert.Equal(loaded.Texture.Width, ahead.Texture.Width);
                Assert.InRange(ahead.Texture.Height, 1, loaded.Texture.Height - 1);
                for (var i = 0; i < loaded.GlyphCount; i++)
                {
                    var (a, b) = (ahead.Glyphs[i], loaded.Glyphs[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                    Assert.Equal(loaded.Recs[i], ahead.Recs[i]);
                }
                // The atlas keeps only the coverage, one byte a pixel, row for row the loader's down to the cut, but for the
                // packer's white square in the bottom-right corner, which moves up with the cut; and it draws as the loader's
                // white-with-coverage does.
                Assert.Equal(PixelFormat.UncompressedGrayscale, ahead.Texture.Format);
                var width = loaded.Texture.Width;
                var whole = Pixels(loaded.Texture).Where((_, i) => i % 2 == 1).ToArray();
                var cut = Pixels(ahead.Texture);
                var (wholeSquare, cutSquare) = (TakeSquare(whole, width), TakeSquare(cut, width));
                Assert.Equal(wholeSquare, cutSquare);
                Assert.Equal(whole.AsSpan(0, cut.Length).ToArray(), cut);
                Assert.True(whole.AsSpan(cut.Length).IndexOfAnyExcept((byte)0) < 0, "a row that was cut held ink");
                var bottom = Enumerable.Range(0, ahead.GlyphCount).Max(i => ahead.Recs[i].Y + ahead.Recs[i].Height);
                Assert.True(bottom + 4 + 1 <= ahead.Texture.Height, "a glyph's padding below it, or the row that bilinear sampling reaches past it, was cut");
                // Drawn on fractional places and scales, a texel's place along the cut atlas's height rounds a hair apart
                // from the power-of-two one's: a blended edge may come out one unit of a channel away, never more.
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                var (drawnWhole, drawnCut) = (Drawn(loaded, px), Drawn(ahead, px));
                Assert.Equal(drawnWhole.Length, drawnCut.Length);
                var apart = Enumerable.Range(0, drawnWhole.Length).Where(i => drawnWhole[i] != drawnCut[i]).ToList();
                Assert.All(apart, i => Assert.InRange(drawnCut[i] - drawnWhole[i], -1, 1));
                Assert.True(apart.Count < drawnWhole.Length / 1000, $"{apart.Count} channels apart");
            }
            finally
            {
                Raylib.UnloadFont(loaded);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The packer's white square, three pixels a side in the bottom-right corner of a coverage atlas: its values, then zeroed.</summary>
    private static byte[] TakeSquare(byte[] coverage, int width)
    {
        var height = coverage.Length / width;
        var square = new List<byte>();
        for (var y = height - 3; y < height; y++)
            for (var x = width - 3; x < width; x++)
            {
                square.Add(coverage[y * width + x]);
                coverage[y * width + x] = 0;
            }
        return [.. square];
    }

    /// <summary>Every character of the atlas drawn in rows, 1:1 on whole pixels and scaled on fractional ones, in a colour over a ground.</summary>
    private static unsafe byte[] Drawn(Font font, int px)
    {
        var target = Raylib.LoadRenderTexture(1024, 40 * px);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(20, 30, 40, 255));
            const int perRow = 32;
            var codepoints = FontCache.Codepoints;
            fixed (int* all = codepoints)
                for (var row = 0; row * perRow < codepoints.Length; row++)
                {
                    var count = Math.Min(perRow, codepoints.Length - row * perRow);
                    Raylib.DrawTextCodepoints(font, all + row * perRow, count, new System.Numerics.Vector2(3, 3 + row * px * 1.2f), px, 1, new Color(250, 200, 120, 255));
                    Raylib.DrawTextCodepoints(font, all + row * perRow, count, new System.Numerics.Vector2(3.37f, 20 * px + row * px * 1.6f), px * 1.3f, 0.5f, new Color(90, 160, 250, 200));
                }
            Raylib.EndTextureMode();
            return Pixels(target.Texture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, size).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
