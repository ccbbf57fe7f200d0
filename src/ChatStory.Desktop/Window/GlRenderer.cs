using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>What the window's OpenGL driver is: its own strings, and what the idle loop makes of them.</summary>
public static partial class GlRenderer
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;

    /// <summary>The driver's renderer string for the current context, or null where it cannot be asked.</summary>
    public static string? Name() => Read(Renderer);

    /// <summary>
    /// One of the driver's strings (<see cref="Vendor"/>, <see cref="Renderer"/>, <see cref="Version"/>) for the current
    /// context, asked through the system's GL library, which hands the call to the current context; null where it
    /// cannot be asked (off Linux, or without the library).
    /// </summary>
    public static string? Read(uint name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = GetString(name);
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
