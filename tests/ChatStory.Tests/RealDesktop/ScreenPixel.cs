using System.Runtime.InteropServices;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The colour of the screen's pixel under the pointer, read from the display server (Xlib, no screenshot tool).</summary>
internal static partial class ScreenPixel
{
    /// <summary>Red, green and blue of the pixel under the pointer on <paramref name="display"/>; null where it cannot be read.</summary>
    public static (byte R, byte G, byte B)? UnderPointer(string display)
    {
        var x = XOpenDisplay(display);
        if (x == 0) return null;
        try
        {
            var root = XDefaultRootWindow(x);
            if (!XQueryPointer(x, root, out _, out _, out var rootX, out var rootY, out _, out _, out _)) return null;
            var image = XGetImage(x, root, rootX, rootY, 1, 1, ulong.MaxValue, ZPixmap);
            if (image == 0) return null;
            try
            {
                // An XImage starts with its width, height, x offset and format (four ints), then its data; a 24-bit
                // screen keeps a pixel in 32 bits, blue first.
                var data = Marshal.ReadIntPtr(image, 16);
                return (Marshal.ReadByte(data, 2), Marshal.ReadByte(data, 1), Marshal.ReadByte(data, 0));
            }
            finally
            {
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    private const int ZPixmap = 2;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
