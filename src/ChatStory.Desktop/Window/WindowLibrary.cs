using System.Runtime.InteropServices;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Starts the window library's own connection to the X display before the window is opened. Raylib's window
/// opening goes on into its GL set-up even when that connection failed (a busy server turns new clients away
/// for a moment), and then calls GL functions it never loaded: a native crash with no message. Starting the
/// library first (GLFW, built into Raylib's library, where its entry points are not exported but are named in
/// the library's symbol table) turns that failure into a result that can be retried; once it is up, Raylib's
/// own start finds it up. Off X11, or where the entry cannot be found safely, nothing is done.
/// </summary>
internal static unsafe class WindowLibrary
{
    private const int Attempts = 5;
    private const int RetryMilliseconds = 50;

    /// <summary>
    /// True when the window library is connected to the display (after a few tries), or when there is nothing to do
    /// here; false when the display kept turning it away, and opening the window would crash.
    /// </summary>
    public static bool Start()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var init = FindInit();
        if (init == null) return true;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(RetryMilliseconds);
            if (init() != 0) return true;
        }
        return false;
    }

    /// <summary>GLFW's init inside the loaded Raylib library, or null when it cannot be located with certainty.</summary>
    private static delegate* unmanaged[Cdecl]<int> FindInit()
    {
        try
        {
            Raylib.GetTime(); // loads the library, if nothing has yet
            if (ElfSymbols.LoadedRaylib() is not { } lib) return null;
            var symbols = ElfSymbols.Read(lib.Path, ["glfwInit", nameof(Raylib.InitWindow)]);
            // The symbol table must place an exported function exactly where the loader put it.
            if (!NativeLibrary.TryLoad(lib.Path, out var handle) || !NativeLibrary.TryGetExport(handle, nameof(Raylib.InitWindow), out var exported)
                || !symbols.TryGetValue(nameof(Raylib.InitWindow), out var listed) || (nint)(lib.Base + listed) != exported)
                return null;
            return symbols.TryGetValue("glfwInit", out var init) ? (delegate* unmanaged[Cdecl]<int>)(nint)(lib.Base + init) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }
}
