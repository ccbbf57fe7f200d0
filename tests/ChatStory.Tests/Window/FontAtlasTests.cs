using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Tests.Window;

public class FontAtlasTests
{
    [Theory]
    [InlineData(FontStyle.Bold, 40)]
    [InlineData(FontStyle.Regular, 13)]
    public unsafe void An_atlas_rasterised_ahead_is_the_one_the_font_loader_makes(FontStyle style, int px)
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
                Assert.Equal((loaded.Texture.Width, loaded.Texture.Height), (ahead.Texture.Width, ahead.Texture.Height));
                for (var i = 0; i < loaded.GlyphCount; i++)
                {
                    var (a, b) = (ahead.Glyphs[i], loaded.Glyphs[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                    Assert.Equal(loaded.Recs[i], ahead.Recs[i]);
                }
                // The atlas keeps only the coverage, one byte a pixel, and draws as the loader's white-with-coverage does.
                Assert.Equal(PixelFormat.UncompressedGrayscale, ahead.Texture.Format);
                Assert.Equal(Pixels(loaded.Texture).Where((_, i) => i % 2 == 1), Pixels(ahead.Texture));
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                Assert.Equal(Drawn(loaded, px), Drawn(ahead, px));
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
