using ChatStory.Desktop.Window;
using Raylib_cs;

namespace ChatStory.Desktop.Bench;

/// <summary>Figures that need a window: draw time per frame, time to the first frame and peak memory.</summary>
public static class WindowBench
{
    public static IReadOnlyList<Func<TextWriter, int>> Sections(TextWriter errors) => [output => Run(output, errors)];

    private static int Run(TextWriter output, TextWriter errors)
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            output.WriteLine($"window figures: skipped, no display to open a window on ({GlInfo.DisplayName()})");
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No frame cap and no vertical sync: a frame takes what its work takes.
        Raylib.InitWindow(450, 800, "chatstory bench");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine($"window figures: skipped, no window could be opened on {GlInfo.DisplayName()}");
            return 0;
        }
        int drawExit;
        try
        {
            output.WriteLine($"window figures on {GlInfo.DisplayName()}, GL renderer: {GlInfo.Describe()}");
            drawExit = DrawBench.Run(output, errors);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        var startupExit = StartupBench.Run(output, errors);
        return drawExit != 0 ? drawExit : startupExit;
    }
}
