using Raylib_cs;

namespace ChatStory.Bare;

/// <summary>The smallest window program on the same library: open, present one frame, close.</summary>
public static class BareWindow
{
    /// <summary>
    /// When set, the first frame is saved as a PNG at this path before it is presented, with the very calls the
    /// app's `screenshot FILE` script command makes, so that both programs mark their first frame at the same cost.
    /// </summary>
    public const string MarkFileVariable = "CHATSTORY_MARK_FILE";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(450, 800, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (Environment.GetEnvironmentVariable(MarkFileVariable) is { Length: > 0 } mark) SaveFrame(Path.GetFullPath(mark));
        Raylib.EndDrawing();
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
