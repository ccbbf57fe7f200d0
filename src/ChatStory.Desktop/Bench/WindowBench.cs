namespace ChatStory.Desktop.Bench;

/// <summary>Figures that need a window: draw time per frame, time to the first frame and peak memory.</summary>
public static class WindowBench
{
    public static IReadOnlyList<Func<TextWriter, int>> Sections(TextWriter errors) => [];
}
