using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>What the window's OpenGL driver is: its own strings, and what the idle loop makes of them.</summary>
public static unsafe class GlRenderer
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;

    /// <summary>The driver's renderer string for the current context, or null where it cannot be asked.</summary>
    public static string? Name() => Read(Renderer);

    /// <summary>One of the driver's strings (<see cref="Vendor"/>, <see cref="Renderer"/>, <see cref="Version"/>) for the current context, or null.</summary>
    public static string? Read(uint name)
    {
        var get = GetString();
        if (get == null) return null;
        var text = get(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Whether the back buffer still holds the last picture after it was shown. Mesa's software rasterisers copy
    /// it to the window and keep it; elsewhere its content after a swap is undefined, so it must be drawn again.
    /// </summary>
    public static bool KeepsBackBuffer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The window library loads its GL entry points into exported pointers of its own; glGetString is read from
    /// there so that it is the very function bound to the window's context. The system's GL library is the fallback.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<uint, byte*> GetString()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot)
            && *(nint*)slot is var loaded and not 0)
            return (delegate* unmanaged[Cdecl]<uint, byte*>)loaded;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var f))
                return (delegate* unmanaged[Cdecl]<uint, byte*>)f;
        return null;
    }
}
