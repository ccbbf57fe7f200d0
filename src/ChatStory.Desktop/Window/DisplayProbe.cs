using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Whether a window can be opened here. On Linux and BSD the window library speaks X11 only and does not
/// survive a display it cannot open, so the display is opened once beforehand (natively) to make sure.
/// </summary>
public static unsafe class DisplayProbe
{
    private const int ConnectAttempts = 5;
    private const int RetryMilliseconds = 20;

    /// <summary>True when a window can be opened: off Linux and BSD always; there, when the X display answers.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
            // A busy server can turn a connection away for a moment (its queue of new connections is full).
            for (var attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryMilliseconds);
                var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (display == 0) continue;
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                return true;
            }
            return false;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
