using System.Runtime.CompilerServices;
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

    /// <summary>The variable that names the compose table X's input method loads for the window.</summary>
    public const string ComposeFileVariable = "XCOMPOSEFILE";

    /// <summary>
    /// The window reads keys, never text, so X's input method need not load the locale's table of compose sequences: half
    /// a megabyte of it for a UTF-8 locale, parsed as the library starts and again as the window opens, about 25 ms each.
    /// The input method is pointed at an empty table until the window is open (unless the user names one); dispose the
    /// result then. Null where nothing was set.
    /// </summary>
    public static IDisposable? WithoutComposeTable() => NativeEnvironment.SetUnlessSet(ComposeFileVariable, "/dev/null");

    /// <summary>
    /// Limits Raylib's own log to errors. Raylib's process-wide settings (this level, the log callback of
    /// <see cref="WatchOpening"/>) are set from the window thread only: a worker that set them could switch off the
    /// watch while the window opens.
    /// </summary>
    public static void QuietLog() => Raylib.SetTraceLogLevel(TraceLogLevel.Error);

    /// <summary>
    /// While the window opens, an error the window library reports (no GL context to be had, no window) is told in one
    /// line and ends the run with the no-display status: Raylib's window opening carries on past such an error into a
    /// native crash, so there is nothing to return to. Disposing ends the watch and puts Raylib's log level back.
    /// </summary>
    public static IDisposable WatchOpening()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
        return new Watch();
    }

    /// <summary>The line told when the window library fails to open the window.</summary>
    public static string FailureLine(string message)
    {
        // The window library's errors read "GLFW: Error: CODE Description: TEXT".
        var at = message.IndexOf("Description: ", StringComparison.Ordinal);
        var why = at >= 0 ? message[(at + "Description: ".Length)..] : message;
        return $"chatstory: the window could not be opened ({why.Trim()}); run with --headless to play without a window";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage(new nint(text), new nint(args));
        if (level < (int)TraceLogLevel.Fatal && !message.StartsWith("GLFW: ", StringComparison.Ordinal)) return;
        Console.Error.WriteLine(FailureLine(message));
        Console.Error.Flush();
        Environment.Exit(WindowLoop.NoDisplayExitCode);
    }

    private sealed class Watch : IDisposable
    {
        public void Dispose()
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            QuietLog();
        }
    }

    /// <summary>GLFW's init inside the loaded Raylib library, or null when it cannot be located with certainty.</summary>
    private static delegate* unmanaged[Cdecl]<int> FindInit()
    {
        Raylib.GetTime(); // loads the library, if nothing has yet
        return WindowToolkit.Init is var init and not 0 ? (delegate* unmanaged[Cdecl]<int>)init : null;
    }
}
