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

/// <summary>A window manager's frame: its left and top edges, and the width and height it adds in all.</summary>
public readonly record struct WindowFrame(int Left, int Top, int W, int H);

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
        var area = WithDisplay(d =>
        {
            var root = XDefaultRootWindow(d);
            var values = Property(d, root, "_NET_WORKAREA");
            if (values == null || values.Length < 4) return null;
            var current = Property(d, root, "_NET_CURRENT_DESKTOP") is [var c, ..] ? (int)c : 0;
            var i = current * 4 + 3 < values.Length ? current * 4 : 0;
            return values[i..(i + 4)];
        });
        return area is [var x, var y, > 0 and var w, > 0 and var h] ? new ScreenRect((int)x, (int)y, (int)w, (int)h) : null;
    }

    /// <summary>The whole screen (all monitors together), or null without an X11 display.</summary>
    public static ScreenRect? Screen()
    {
        var size = WithDisplay(d => [XDisplayWidth(d, XDefaultScreen(d)), XDisplayHeight(d, XDefaultScreen(d))]);
        return size is [> 0 and var w, > 0 and var h] ? new ScreenRect(0, 0, (int)w, (int)h) : null;
    }

    /// <summary>
    /// The window manager's frame around this process's window (found among the managed windows by its process id):
    /// its left and top edges and the width and height it adds; zeros while it has none or the window manager does not say.
    /// </summary>
    public static WindowFrame FrameOfOwnWindow()
    {
        var extents = WithDisplay(d =>
        {
            var clients = Property(d, XDefaultRootWindow(d), "_NET_CLIENT_LIST");
            if (clients == null) return null;
            var pid = Environment.ProcessId;
            foreach (var window in clients)
            {
                var owner = Property(d, (nuint)window, "_NET_WM_PID");
                // A window closed since the list was read answers with an error: the others are still asked.
                _failed = false;
                if (owner is [var id, ..] && id == pid) return Property(d, (nuint)window, "_NET_FRAME_EXTENTS") ?? [];
            }
            return null;
        });
        return extents is [var left, var right, var top, var bottom, ..]
            ? new WindowFrame((int)left, (int)top, (int)(left + right), (int)(top + bottom))
            : default;
    }

    // A connection lent for a while (the display probe's, while the window opens), which the queries use instead of one of their own.
    [ThreadStatic] private static nint _lent;

    /// <summary>
    /// Has the queries on this thread use <paramref name="display"/> (an Xlib connection that stays open meanwhile) until the
    /// returned lease is disposed, instead of opening one each (about a millisecond apiece); 0 lends nothing.
    /// </summary>
    public static IDisposable Lend(nint display)
    {
        var before = _lent;
        _lent = display;
        return new Lease(before);
    }

    private sealed class Lease(nint before) : IDisposable
    {
        public void Dispose() => _lent = before;
    }

    /// <summary>
    /// Runs the queries of one answer on a connection of their own (or the one lent); X errors (a window gone meanwhile)
    /// make it answer null.
    /// </summary>
    private static unsafe long[]? WithDisplay(Func<nint, long[]?> query)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var lent = _lent;
            var display = lent != 0 ? lent : XOpenDisplay(0);
            if (display == 0) return null;
            // Xlib's own handler ends the process on any error: keep ours while asking, then put it back.
            var previous = XSetErrorHandler(&IgnoreError);
            try
            {
                _failed = false;
                var answer = query(display);
                XSync(display, 0);
                return _failed ? null : answer;
            }
            finally
            {
                XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
                if (lent == 0) XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [ThreadStatic] private static bool _failed;

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error)
    {
        _failed = true;
        return 0;
    }

    private static long[]? Property(nint display, nuint window, string property)
    {
        if (window == 0) return null;
        var atom = XInternAtom(display, Encoding.ASCII.GetBytes(property + "\0"), 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, AnyPropertyType, out _, out var format,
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

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
