using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// A font atlas as one byte a pixel on the GL driver's side. The atlas the font packer makes has two channels, a
/// grey that is white everywhere and the glyphs' coverage; the texture keeps only the coverage and has the driver
/// read it as white with that alpha (a texture swizzle), so it samples as the two-channel atlas does at half its
/// memory (a software renderer keeps every texture in the process). Where the context has no swizzle (before
/// OpenGL 3.3) or the grey is not white, the atlas is uploaded as it is.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>The atlas as a texture: one channel where it can be, else as <see cref="Raylib.LoadTextureFromImage"/> loads it.</summary>
    public static Raylib_cs.Texture2D Load(Image atlas) => TryCoverage(atlas) ?? Raylib.LoadTextureFromImage(atlas);

    private static Raylib_cs.Texture2D? TryCoverage(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || atlas.Mipmaps != 1
            || Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
            return null;
        var count = atlas.Width * atlas.Height;
        var pixels = (byte*)atlas.Data;
        var coverage = (byte*)NativeMemory.Alloc((nuint)count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (pixels[2 * i] != 255) return null;
                coverage[i] = pixels[2 * i + 1];
            }
            var id = Rlgl.LoadTexture(coverage, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return null;
            var swizzle = stackalloc int[] { One, One, One, Red };
            try
            {
                BindTexture(Texture2D, id);
                TexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
                BindTexture(Texture2D, 0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Rlgl.UnloadTexture(id);
                return null;
            }
            return new Raylib_cs.Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
    }

    // The system's GL library hands these to the current context, as it does glGetString (see GlRenderer).
    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);
}
