using ChatStory.Desktop.Window;
using Raylib_cs;

namespace ChatStory.Bench;

/// <summary>
/// The figures that need a window, printed by a plain harness rather than a benchmark library because each is a
/// whole-program effect: draw time per frame (in a window of this process); CPU per revealed line, the first frame,
/// autoplay's waiting and the memory of a whole reading (of child processes, the app against bare windows); and the
/// reading cost per line at two story lengths, interleaved in this process.
/// </summary>
public static class WindowBench
{
    /// <summary>The figures, by the names <c>--only</c> takes, in the order they are measured.</summary>
    public static readonly string[] Sections = ["draw", "lines", "startup", "memory", "autoplay", "reading"];

    public static int Run(TextWriter output, TextWriter errors, string app, string bare, IReadOnlySet<string> only,
        IReadOnlyList<string> compareApps, IReadOnlyList<string> compareEnvironment)
    {
        bool Wanted(string section) => only.Count == 0 || only.Contains(section);
        output.WriteLine(Samples.Invariant($"load average at the start {LineCostBench.LoadAverage():0.0} (uptime; other work on the machine slows every figure, so each comparison is interleaved in one run)"));
        var exits = new List<int>();
        if (Wanted("reading")) exits.Add(ReadingCostBench.Run(output));
        if (!DisplayProbe.CanOpenWindow())
        {
            output.WriteLine($"window figures: skipped, no display to open a window on ({GlInfo.DisplayName()})");
            return exits.FirstOrDefault(e => e != 0);
        }
        if (Wanted("draw")) exits.Add(DrawInWindow(output, errors));
        if (Wanted("lines"))
        {
            var variants = new List<LineCostBench.Variant> { new("this build", StartupBench.Launcher(app), new Dictionary<string, string>()) };
            variants.AddRange(compareApps.Select(a => new LineCostBench.Variant(a, StartupBench.Launcher(a), new Dictionary<string, string>())));
            variants.AddRange(compareEnvironment.Select(e => new LineCostBench.Variant(e, StartupBench.Launcher(app),
                new Dictionary<string, string> { [NameOf(e)] = ValueOf(e) })));
            exits.Add(LineCostBench.Run(output, variants));
        }
        if (Wanted("startup")) exits.Add(StartupBench.Run(output, app, bare, compareApps, compareEnvironment));
        if (Wanted("memory")) exits.Add(WholeReadingBench.Memory(output, app, bare));
        if (Wanted("autoplay")) exits.Add(WholeReadingBench.AutoplayWait(output, app));
        output.WriteLine(Samples.Invariant($"load average at the end {LineCostBench.LoadAverage():0.0}"));
        return exits.FirstOrDefault(e => e != 0);
    }

    private static int DrawInWindow(TextWriter output, TextWriter errors)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No frame cap and no vertical sync: a frame takes what its work takes. The GL driver starts as the app's does.
        using (GlRenderer.ChooseRasteriserThreads(450 * 800))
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

    /// <summary>The name of a NAME=VALUE given with --compare-env.</summary>
    internal static string NameOf(string variable) => variable[..variable.IndexOf('=')];

    /// <summary>The value of a NAME=VALUE given with --compare-env.</summary>
    internal static string ValueOf(string variable) => variable[(variable.IndexOf('=') + 1)..];
}
