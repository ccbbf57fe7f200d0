using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace ChatStory.Bare;

/// <summary>
/// The smallest window programs on the same library: open, show frames for <see cref="ShowSeconds"/>, close. One only
/// clears; with <see cref="PanelArgument"/> it draws what any app's first frame has: a rounded panel and a line of text.
/// </summary>
public static class BareWindow
{
    /// <summary>
    /// When set, the first frame is saved as a PNG at this path before it is presented, with the very calls the
    /// app's `screenshot FILE` script command makes.
    /// </summary>
    public const string MarkFileVariable = "CHATSTORY_MARK_FILE";

    /// <summary>The argument that has the bare window draw a panel and a line of text.</summary>
    public const string PanelArgument = "--panel";

    /// <summary>How long the window stays, showing its frame, so that a watcher on the display sees it (as the app's start-up script waits).</summary>
    public const double ShowSeconds = 0.5;

    /// <summary>The clear colour: not black, so that a watcher tells the first frame from the window's empty start.</summary>
    public static readonly Color Clear = new(11, 11, 15, 255);

    public static int Run(bool panel = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(450, 800, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        var shown = Stopwatch.StartNew();
        var first = true;
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Clear);
            if (panel)
            {
                Raylib.DrawRectangleRounded(new Rectangle(40, 300, 370, 120), 0.3f, 12, new Color(36, 36, 43, 255));
                Raylib.DrawTextEx(Raylib.GetFontDefault(), "Nobody else should read it alone.", new Vector2(60, 350), 20, 2, Color.RayWhite);
            }
            if (first && Environment.GetEnvironmentVariable(MarkFileVariable) is { Length: > 0 } mark) SaveFrame(Path.GetFullPath(mark));
            first = false;
            Raylib.EndDrawing();
        } while (shown.Elapsed.TotalSeconds < ShowSeconds && !Raylib.WindowShouldClose());
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Reads back what is drawn so far in this frame and writes it as a PNG (as the window loop's screenshot does).</summary>
    public static bool SaveFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
