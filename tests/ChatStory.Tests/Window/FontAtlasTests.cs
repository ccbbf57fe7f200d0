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
                Assert.Equal((loaded.Texture.Width, loaded.Texture.Height, loaded.Texture.Format), (ahead.Texture.Width, ahead.Texture.Height, ahead.Texture.Format));
                for (var i = 0; i < loaded.GlyphCount; i++)
                {
                    var (a, b) = (ahead.Glyphs[i], loaded.Glyphs[i]);
                    Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                    Assert.Equal(loaded.Recs[i], ahead.Recs[i]);
                }
                Assert.Equal(Pixels(loaded.Texture), Pixels(ahead.Texture));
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
