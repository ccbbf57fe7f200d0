using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChatStory.Desktop.Bench;

/// <summary>What the window is drawn with: the display's name and the GL driver's own strings.</summary>
internal static unsafe class GlInfo
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>The display the window opens on, from the environment.</summary>
    public static string DisplayName()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x)) return "DISPLAY=" + x;
        if (!string.IsNullOrEmpty(wayland)) return "WAYLAND_DISPLAY=" + wayland;
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "no DISPLAY" : "the desktop";
    }

    /// <summary>"renderer (vendor), GL version"; "unknown" when the strings cannot be had. Needs a current GL context.</summary>
    public static string Describe()
    {
        var get = GetString();
        if (get == null) return Invariant($"unknown (GL {Rlgl.GetVersion()})");
        var renderer = Read(get, Renderer) ?? "unknown";
        var vendor = Read(get, Vendor);
        var version = Read(get, Version);
        return renderer + (vendor != null ? $" ({vendor})" : "") + (version != null ? $", GL {version}" : "");
    }

    private static string? Read(delegate* unmanaged[Cdecl]<uint, byte*> get, uint name)
    {
        var text = get(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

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

    private static string Invariant(FormattableString text) => Samples.Invariant(text);
}
