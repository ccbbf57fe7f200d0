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
        using var connection = Connect();
        return connection != null;
    }

    public const string NoOpenGlMessage =
        "chatstory: the display offers no OpenGL (it lacks the GLX extension), which the window needs; run with --headless to play without a window";

    /// <summary>
    /// A connection to the display, or null when no window can be opened. Hold it until the window is open:
    /// a connection closed (and its library unloaded) just before the window library opens its own was
    /// turned away now and then (three starts in a hundred of the native build), and the window library
    /// does not survive that, nor a display without OpenGL (GLX). <paramref name="problem"/> is the line to tell
    /// the reader when there is no connection.
    /// </summary>
    public static IDisposable? Connect() => Connect(out _);

    /// <inheritdoc cref="Connect()"/>
    public static IDisposable? Connect(out string problem)
    {
        problem = WindowLoop.NoDisplayMessage;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(0, 0, 0);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) &&
            NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) &&
            NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
        {
            // A busy server can turn a connection away for a moment (its queue of new connections is full).
            for (var attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryMilliseconds);
                var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (display == 0) continue;
                if (HasOpenGl(query, display)) return new Connection(x11, close, display);
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                problem = NoOpenGlMessage;
                break;
            }
        }
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>The size in pixels of the display's default screen, or null where it cannot be asked (off X11, no display).</summary>
    public static (int W, int H)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen) || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
                || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
                return null;
            var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (display == 0) return null;
            var number = ((delegate* unmanaged[Cdecl]<nint, int>)screen)(display);
            var size = (((delegate* unmanaged[Cdecl]<nint, int, int>)width)(display, number), ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(display, number));
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return size;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static bool HasOpenGl(nint query, nint display)
    {
        int opcode, firstEvent, firstError;
        var name = "GLX\0"u8;
        fixed (byte* glx = name)
            return ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, glx, &opcode, &firstEvent, &firstError) != 0;
    }

    /// <summary>The connection a probe keeps open; <see cref="Display"/> is its Xlib display (0 off X11).</summary>
    internal sealed class Connection(nint library, nint close, nint display) : IDisposable
    {
        private bool _closed;

        public nint Display => _closed ? 0 : display;

        public void Dispose()
        {
            if (_closed || library == 0) return;
            _closed = true;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            NativeLibrary.Free(library);
        }
    }
}
