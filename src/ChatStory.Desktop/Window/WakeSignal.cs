using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Wakes an idle window from any thread: the accessibility bus's requests, a stop signal. The idle wait sleeps on the
/// display connection and on this signal together, so it needs no short slices to look at what other threads left.
/// Where the signal cannot be made (no eventfd), <see cref="Watchable"/> is false and the wait keeps its slices.
/// </summary>
internal static partial class WakeSignal
{
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;

    private static readonly int Descriptor = Create();

    /// <summary>The descriptor an idle wait polls (-1: none).</summary>
    public static int Watched => Descriptor;

    /// <summary>Whether the signal exists, so that raising it ends an idle wait at once.</summary>
    public static bool Watchable => Descriptor >= 0;

    /// <summary>Ends the idle wait in progress, or the next one at once (safe on any thread, and from a signal handler's callback).</summary>
    public static void Raise()
    {
        if (Descriptor < 0) return;
        ulong one = 1;
        _ = Write(Descriptor, ref one, sizeof(ulong));
    }

    private static int Create()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return -1;
        try { return EventDescriptor(0, NonBlocking | CloseOnExec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventDescriptor(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int descriptor, ref ulong value, nuint count);
}
