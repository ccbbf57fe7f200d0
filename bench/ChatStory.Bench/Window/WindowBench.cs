using ChatStory.Desktop.Window;
using Raylib_cs;

namespace ChatStory.Bench;

/// <summary>
/// The figures that need a window, printed by a plain harness rather than a benchmark library because each is a
/// whole-program effect: draw time per frame (in a window of this process), time to the first frame and peak
/// memory (of child processes, the app against a bare window).
/// </summary>
public static class WindowBench
{
    public static int Run(TextWriter output, TextWriter errors, string app, string bare, bool startupOnly)
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            output.WriteLine($"window figures: skipped, no display to open a window on ({GlInfo.DisplayName()})");
            return 0;
        }
        var drawExit = startupOnly ? 0 : DrawInWindow(output, errors);
        var lineExit = startupOnly ? 0 : LineCostBench.Run(output, app);
        var startupExit = StartupBench.Run(output, app, bare);
        return drawExit != 0 ? drawExit : lineExit != 0 ? lineExit : startupExit;
    }

    private static int DrawInWindow(TextWriter output, TextWriter errors)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No frame cap and no vertical sync: a frame takes what its work takes.
        Raylib.InitWindow(450, 800, "chatstory bench");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine($"window figures: skipped, no window could be opened on {GlInfo.DisplayName()}");
            return 0;
        }
        try
        {
            output.WriteLine($"window figures on {GlInfo.DisplayName()}, GL renderer: {GlInfo.Describe()}");
            return DrawBench.Run(output, errors);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
