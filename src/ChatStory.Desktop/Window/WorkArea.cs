using System.Runtime.InteropServices;
using System.Text;

namespace ChatStory.Desktop.Window;

/// <summary>A rectangle of the screen in screen units.</summary>
public readonly record struct ScreenRect(int X, int Y, int W, int H)
{
    public ScreenRect Intersect(ScreenRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(X + W, o.X + o.W);
        var y1 = Math.Min(Y + H, o.Y + o.H);
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// What the desktop leaves to windows: the work area (the screen less its panels and docks) and the size of the
/// frame the window manager draws around a window. Read from an X11 desktop's window manager hints; elsewhere,
/// or when the window manager gives none, unknown (null and zero).
/// </summary>
internal static partial class WorkArea
{
    private const string X11 = "libX11.so.6";
    private const nuint AnyPropertyType = 0;

    /// <summary>The work area of the current desktop, or null when the desktop does not say.</summary>
    public static ScreenRect? Desktop()
    {
        var values = RootCardinals("_NET_WORKAREA");
        if (values == null || values.Length < 4) return null;
        var current = RootCardinals("_NET_CURRENT_DESKTOP") is [var d, ..] ? (int)d : 0;
        var i = current * 4 + 3 < values.Length ? current * 4 : 0;
        var area = new ScreenRect((int)values[i], (int)values[i + 1], (int)values[i + 2], (int)values[i + 3]);
        return area.W > 0 && area.H > 0 ? area : null;
    }

    /// <summary>The width and height the window manager's frame adds around the window, or zeros.</summary>
    public static (int W, int H) FrameOf(nint window)
    {
        var values = Cardinals(window, "_NET_FRAME_EXTENTS", root: false);
        return values is [var left, var right, var top, var bottom, ..] ? ((int)(left + right), (int)(top + bottom)) : (0, 0);
    }

    private static long[]? RootCardinals(string property) => Cardinals(0, property, root: true);

    private static long[]? Cardinals(nint window, string property, bool root)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var target = root ? XDefaultRootWindow(display) : (nuint)window;
                if (target == 0) return null;
                var atom = XInternAtom(display, Encoding.ASCII.GetBytes(property + "\0"), 1);
                if (atom == 0) return null;
                if (XGetWindowProperty(display, target, atom, 0, 64, 0, AnyPropertyType, out _, out var format,
                        out var count, out _, out var data) != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || count == 0) return null;
                    // Items of format 32 are C longs in memory.
                    var values = new long[(int)count];
                    for (var k = 0; k < values.Length; k++) values[k] = (long)Marshal.ReadIntPtr(data, k * IntPtr.Size);
                    return values;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial nuint XInternAtom(nint display, byte[] name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
