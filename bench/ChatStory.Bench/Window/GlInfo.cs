using ChatStory.Desktop.Window;
using Raylib_cs;

namespace ChatStory.Bench;

/// <summary>What the window is drawn with: the display's name and the GL driver's own strings.</summary>
internal static class GlInfo
{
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
        var renderer = GlRenderer.Read(GlRenderer.Renderer);
        if (renderer == null) return Invariant($"unknown (GL {Rlgl.GetVersion()})");
        var vendor = GlRenderer.Read(GlRenderer.Vendor);
        var version = GlRenderer.Read(GlRenderer.Version);
        return renderer + (vendor != null ? $" ({vendor})" : "") + (version != null ? $", GL {version}" : "");
    }

    private static string Invariant(FormattableString text) => Samples.Invariant(text);
}
