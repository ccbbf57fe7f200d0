using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Waits on the window's own connection to the display server: until the server sends something (input, a window
/// change, a close request) or a timeout ends. An idle window that looked at its input every few milliseconds paid
/// for the look each time, news or not; this one reads input only when some came. Where the connection cannot be
/// found (no GL context current on an X display), the wait is a plain sleep after which the input is read, as before.
/// </summary>
internal sealed partial class DisplayWait
{
    private const short PollIn = 0x001;
    private const int Eintr = 4;

    private const int QueuedAlready = 0;

    private readonly int _descriptor;
    private readonly nint _display;
    private readonly int _wake;

    /// <summary>
    /// A wait on a descriptor of the caller's (-1: none, the wait sleeps), the display it belongs to (0: none), and a
    /// second descriptor that ends the wait too, another thread's wake (-1: none).
    /// </summary>
    internal DisplayWait(int descriptor, nint display = 0, int wake = -1)
    {
        _descriptor = descriptor;
        _display = display;
        _wake = descriptor >= 0 ? wake : -1;
    }

    /// <summary>Whether another thread's wake ends the wait at once as well, so the wait needs no slices to look for it.</summary>
    public bool Wakes => _wake >= 0;

    /// <summary>Whether the wait watches the connection (false: it sleeps).</summary>
    public bool Watches => _descriptor >= 0;

    /// <summary>The wait for the display connection of the GL context current on this thread.</summary>
    public static DisplayWait ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayWait(-1);
        try
        {
            var display = CurrentDisplay();
            return display == 0 ? new DisplayWait(-1) : new DisplayWait(ConnectionNumber(display), display, WakeSignal.Watched);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayWait(-1);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> (rounded up to a millisecond); true when the input should be read now: the
    /// server sent something, or the connection is not watched. Events already read off the connection into the display
    /// library's queue (a request's answer brings those that came before it) end the wait at once; so does the wake
    /// descriptor, for the caller to look at what woke it (false unless the server sent something too).
    /// </summary>
    public bool Wait(double seconds)
    {
        if (_display != 0 && EventsQueued(_display, QueuedAlready) > 0) return true;
        var milliseconds = (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);
        if (!Watches)
        {
            Thread.Sleep(milliseconds);
            return true;
        }
        Span<PollDescriptor> descriptors = [new() { Descriptor = _descriptor, Events = PollIn }, new() { Descriptor = _wake, Events = PollIn }];
        var ready = Poll(ref descriptors[0], _wake >= 0 ? 2u : 1u, milliseconds);
        // Interrupted by a signal: the caller looks at its wake conditions and waits again for what is left.
        if (ready < 0) return Marshal.GetLastPInvokeError() != Eintr;
        if (descriptors[1].Returned != 0) Drain(_wake);
        // Input, or the connection failing (hung up, an error): the display library reads it and says what happened.
        return descriptors[0].Returned != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    /// <summary>Takes what woke the wait (an eventfd's count, or a pipe's bytes), so that the next wait sleeps again.</summary>
    private static void Drain(int descriptor)
    {
        Span<byte> taken = stackalloc byte[8];
        _ = Read(descriptor, ref taken[0], (nuint)taken.Length);
    }

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int descriptor, ref byte buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(ref PollDescriptor descriptors, nuint count, int timeoutMilliseconds);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint CurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XEventsQueued")]
    private static partial int EventsQueued(nint display, int mode);

    [LibraryImport("libX11.so.6", EntryPoint = "XConnectionNumber")]
    private static partial int ConnectionNumber(nint display);
}
