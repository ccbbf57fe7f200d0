using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ChatStory.Bench;

/// <summary>
/// Times a child's window on the X display through the DAMAGE extension, without the child's help: the bench
/// watches the root window for a window being mapped, follows that window's damage, and after each damage looks at
/// a column and a row of its pixels (through the middle); the first picture that differs from what the window showed
/// as it was mapped is its first frame. Nothing is written to disk and the child draws exactly as it would.
/// </summary>
internal sealed unsafe partial class DamageTimer : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;
    private const int DamageReportNonEmpty = 3;
    private const ulong AllPlanes = ~0UL;
    private const int ZPixmap = 2;

    private readonly nint _display;
    private readonly nint _root;
    private readonly int _damageEvent;

    private DamageTimer(nint display, int damageEvent)
    {
        _display = display;
        _damageEvent = damageEvent;
        _root = XDefaultRootWindow(display);
        XSelectInput(display, _root, SubstructureNotifyMask);
        XSync(display, 0);
    }

    /// <summary>A timer on the display named by DISPLAY; null (with why) where there is none or it has no DAMAGE.</summary>
    public static DamageTimer? Open(out string? why)
    {
        why = null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) { why = "the display does not answer"; return null; }
            int eventBase, errorBase;
            if (XDamageQueryExtension(display, &eventBase, &errorBase) == 0)
            {
                XCloseDisplay(display);
                why = "the display has no DAMAGE extension";
                return null;
            }
            // A window that closes while it is looked at is no error of the bench's.
            XSetErrorHandler(&IgnoreError);
            return new DamageTimer(display, eventBase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no libX11 or libXdamage ({e.Message})";
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>When the child's window was mapped and when it first showed a picture, in Stopwatch timestamps (null if never).</summary>
    public readonly record struct Times(long? Mapped, long? FirstFrame);

    /// <summary>Watches for the next window to be mapped and its first picture, until <paramref name="done"/> or a timeout.</summary>
    public Times Watch(Func<bool> done, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        nint window = 0, damage = 0;
        long? mapped = null;
        int[]? initial = null;
        var fd = XConnectionNumber(_display);
        var ev = stackalloc long[24];
        try
        {
            while (Stopwatch.GetTimestamp() < deadline)
            {
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, ev);
                    var at = Stopwatch.GetTimestamp();
                    var type = *(int*)ev;
                    if (type == MapNotify && window == 0)
                    {
                        window = (nint)ev[5];
                        mapped = at;
                        damage = XDamageCreate(_display, window, DamageReportNonEmpty);
                        XSync(_display, 0);
                        initial = Sample(window);
                    }
                    else if (type == _damageEvent && window != 0 && initial != null)
                    {
                        XDamageSubtract(_display, damage, 0, 0);
                        var now = Sample(window);
                        if (now != null && !now.AsSpan().SequenceEqual(initial)) return new Times(mapped, at);
                    }
                }
                if (done()) return new Times(mapped, null);
                var poll = new PollFd { Fd = fd, Events = 1 };
                Poll(&poll, 1, 2);
            }
            return new Times(mapped, null);
        }
        finally
        {
            if (damage != 0) XDamageDestroy(_display, damage);
            XSync(_display, 0);
            // Events of the window just watched are not the next one's.
            while (XPending(_display) > 0) XNextEvent(_display, ev);
        }
    }

    /// <summary>The window's pixels down its middle column and along its middle row; null when it cannot be read.</summary>
    private int[]? Sample(nint window)
    {
        nint root;
        int x, y;
        uint w, h, border, depth;
        if (XGetGeometry(_display, window, &root, &x, &y, &w, &h, &border, &depth) == 0 || w == 0 || h == 0) return null;
        var column = Pixels(window, (int)w / 2, 0, 1, h);
        var row = Pixels(window, 0, (int)h / 2, w, 1);
        return column == null || row == null ? null : [.. column, .. row];
    }

    private int[]? Pixels(nint window, int x, int y, uint w, uint h)
    {
        var image = (XImage*)XGetImage(_display, window, x, y, w, h, AllPlanes, ZPixmap);
        if (image == null) return null;
        try
        {
            var pixels = new int[w * h];
            var bytes = image->BitsPerPixel / 8;
            for (var j = 0; j < h; j++)
                for (var i = 0; i < w; i++)
                {
                    var p = image->Data + j * image->BytesPerLine + i * bytes;
                    pixels[j * w + i] = bytes >= 3 ? p[0] | p[1] << 8 | p[2] << 16 : p[0];
                }
            return pixels;
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<XImage*, int>)image->DestroyImage)(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObData;
        public nint CreateImage, DestroyImage, GetPixel, PutPixel, SubImage, AddPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, REvents;
    }

    private const string X11 = "libX11.so.6";
    private const string Damage = "libXdamage.so.1";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nint window, long mask);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, long* ev);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [LibraryImport(X11)] private static partial int XGetGeometry(nint display, nint drawable, nint* root, int* x, int* y, uint* w, uint* h, uint* border, uint* depth);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [LibraryImport(Damage)] private static partial int XDamageQueryExtension(nint display, int* eventBase, int* errorBase);
    [LibraryImport(Damage)] private static partial nint XDamageCreate(nint display, nint drawable, int level);
    [LibraryImport(Damage)] private static partial void XDamageDestroy(nint display, nint damage);
    [LibraryImport(Damage)] private static partial void XDamageSubtract(nint display, nint damage, nint repair, nint parts);
    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
