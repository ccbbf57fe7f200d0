using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>What the window's OpenGL driver is, as far as the idle loop cares.</summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The driver's renderer string for the current context, or null where it cannot be asked.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = GetString(GlRendererName);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the back buffer still holds the last picture after it was shown. Mesa's software rasterisers copy
    /// it to the window and keep it; elsewhere its content after a swap is undefined, so it must be drawn again.
    /// </summary>
    public static bool KeepsBackBuffer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
