using ChatStory.Desktop.Hosting;
using System.Diagnostics;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;
using static ChatStory.Bench.Samples;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Bench;

/// <summary>
/// CPU time per frame of the real app world at the story's end (every line in the chat), updated and drawn into
/// the open window: the update (one world step) and the draw (the renderer's pass) are timed apart, the present
/// (end of frame and swap) on its own. Needs the window to be open already.
/// </summary>
internal static class DrawBench
{
    public const double FrameTargetMicroseconds = 1000;

    private const int Runs = 5;
    private const int FramesPerRun = 500;
    private const double WarmupSeconds = 1.5;
    private const int WarmupFrames = 200;

    /// <summary>The first draw in this process of a new renderer (fonts rasterised, GL state first used), once measured.</summary>
    public static double? FirstDrawMilliseconds { get; private set; }

    /// <summary>Finding the font files, the first time in this process.</summary>
    public static double? FindFontsMilliseconds { get; private set; }

    /// <summary>The font atlases of the chat screen rasterised anew, with no other first use in the frame.</summary>
    public static double? FontAtlasMilliseconds { get; private set; }

    public static int Run(TextWriter output, TextWriter errors)
    {
        var folder = BenchFolder.Create();
        try
        {
            using var host = StoryRun.NewHost(folder);
            StoryRun.Boot(host);
            StoryRun.ReadToEnd(host);
            host.StepFrames(60); // the ending's last fades
            var world = host.World;
            var log = new RecordingLog(null, errors);
            var locateStart = Stopwatch.GetTimestamp();
            var faces = new FontLocator(log).Locate(null);
            FindFontsMilliseconds = Microseconds(locateStart, Stopwatch.GetTimestamp()) / 1000;
            using var renderer = new RaylibRenderer(faces, log);
            var keeps = GlRenderer.KeepsBackBuffer(GlRenderer.Name());
            // As the idle window loop draws: where the driver keeps the back buffer, only what changed is drawn again.
            var frame = new FrameTimer(host, renderer) { Incremental = keeps };

            // Fonts are rasterised and lines broken in the first frames; the code is compiled at its final tier.
            host.Step();
            Raylib.BeginDrawing();
            var firstStart = Stopwatch.GetTimestamp();
            renderer.Draw(world);
            FirstDrawMilliseconds = Microseconds(firstStart, Stopwatch.GetTimestamp()) / 1000;
            Raylib.EndDrawing();
            var warm = Stopwatch.StartNew();
            var warmed = 1;
            while (warm.Elapsed.TotalSeconds < WarmupSeconds || warmed < WarmupFrames)
            {
                frame.Once(record: false);
                warmed++;
            }

            var (visited, shown, bubbles) = Census(world);
            var layoutsBefore = renderer.Layouts.Computations;
            var collectionsBefore = GC.CollectionCount(0);
            var cpuPerFrame = new Samples("us");
            var runP99 = new Samples("us");
            using var process = Process.GetCurrentProcess();
            for (var run = 0; run < Runs; run++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                frame.ThisRun = new Samples("us");
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                for (var i = 0; i < FramesPerRun; i++) frame.Once(record: true);
                process.Refresh();
                cpuPerFrame.Add((process.TotalProcessorTime - cpuBefore).TotalMicroseconds / FramesPerRun);
                runP99.Add(frame.ThisRun.Percentile(99));
            }
            var layoutsComputed = renderer.Layouts.Computations - layoutsBefore;
            var fade = FadingBubble(world);
            var fading = Moving(frame, _ => fade());
            var whole = Moving(frame, t => t.RedrawWhole());
            var collections = GC.CollectionCount(0) - collectionsBefore - Runs; // less the one forced before each run

            var state = ChatStory.Services.Rate.instance is { IsVisible: true } ? "the end panel and the rate dialog over it" : "the end panel over it";
            output.WriteLine(Invariant($"frame CPU with all {bubbles} bubbles in the chat ({state}), {world.LiveComponentCount} live components, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, no frame cap ({Runs} runs of {FramesPerRun} frames after {warmed} warm-up frames)"));
            output.WriteLine(Invariant($"  first draw of a new renderer in this process (fonts rasterised, GL state first used): {FirstDrawMilliseconds:0.0} ms"));
            output.WriteLine(Invariant($"  drawn: {visited} nodes visited a frame; of the chat's {bubbles} bubbles the {shown} that meet the screen are walked; lines broken during the runs: {layoutsComputed}"));
            output.WriteLine(Invariant($"  update (world step)      {frame.Update.MedianP99()}"));
            output.WriteLine(Invariant($"  draw (renderer pass)     {frame.Draw.MedianP99()}; allocated {frame.DrawBytes.MedianMinMax("0")} per draw"));
            output.WriteLine(Invariant($"  update + draw            {frame.Frame.MedianP99()}  p99 of each run {runP99.MedianMinMax()}  {Verdict(frame.Frame.Percentile(99), FrameTargetMicroseconds, "us p99")}"));
            if (ThreadCpu.Available)
                output.WriteLine(Invariant($"  update + draw, app thread CPU  {frame.ThreadCpu.MedianP99()}  {Verdict(frame.ThreadCpu.Percentile(99), FrameTargetMicroseconds, "us p99")}"));
            output.WriteLine(Invariant($"  the frames above repaint only what changed (nothing, as nothing moves: {(keeps ? "the driver keeps the back buffer" : "MISSING, this driver's back buffer is not kept, every frame is drawn whole")}); while things move:"));
            output.WriteLine(Invariant($"  a bubble fading (its part repainted), update + draw   {fading.Frame.MedianP99()}{CpuOf(fading)}"));
            output.WriteLine(Invariant($"  the whole window repainted (a scroll), update + draw  {whole.Frame.MedianP99()}{CpuOf(whole)}"));
            output.WriteLine(Invariant($"  garbage collections during the runs: {collections} (gen 0), one every {Runs * FramesPerRun / (double)Math.Max(1, collections):0} frames"));
            output.WriteLine(Invariant($"  present (EndDrawing: swap and input; the GL driver rasterises)  {frame.Present.MedianP99()}"));
            output.WriteLine(Invariant($"  process CPU per frame, every thread incl. the GL driver's (mean of a run)  {cpuPerFrame.MedianMinMax()}"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>One run of frames with something changing before each; the frame timer's figures for them.</summary>
    private static FrameTimer Moving(FrameTimer settled, Action<FrameTimer> change)
    {
        var frame = new FrameTimer(settled.Host, settled.Renderer) { Change = change, Incremental = settled.Incremental };
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        for (var i = 0; i < FramesPerRun; i++) frame.Once(record: true);
        process.Refresh();
        frame.ProcessCpu = (process.TotalProcessorTime - cpuBefore).TotalMicroseconds / FramesPerRun;
        frame.Change = null;
        frame.Once(record: false); // back to the settled picture
        return frame;
    }

    /// <summary>Steps the alpha of the lowest bubble on the screen, as its fade-in does.</summary>
    private static Action FadingBubble(World world)
    {
        Image? body = null;
        UiLayout.Walk(world, WindowLoop.Fit.Canvas, (n, box, clip) =>
        {
            if (box.Intersects(clip) && n.GetComponent<Image>() is { shape: ImageShape.Panel } i
                && (n.Parent?.GetComponent<VerticalStack>() ?? n.Parent?.Parent?.GetComponent<VerticalStack>()) != null) body = i;
        });
        var step = 0;
        return () =>
        {
            if (body == null) return;
            body.color = body.color.WithAlpha(0.2f + 0.1f * (step++ % 9));
        };
    }

    private static string CpuOf(FrameTimer t) =>
        (ThreadCpu.Available ? Invariant($"; app thread CPU median {t.ThreadCpu.Median:0.0} us, p99 {t.ThreadCpu.Percentile(99):0.0}") : "")
        + Invariant($"; process CPU {t.ProcessCpu:0.0} us a frame");

    /// <summary>One frame as the window loop runs it, minus input: step, begin, draw, end; each part timed.</summary>
    private sealed class FrameTimer(HeadlessHost host, RaylibRenderer renderer)
    {
        public HeadlessHost Host => host;
        public RaylibRenderer Renderer => renderer;
        public Action<FrameTimer>? Change;
        public double ProcessCpu;
        public bool Incremental;
        private readonly SceneSignature _shown = new();
        private readonly SceneSignature _scene = new();
        private bool _shownValid;

        /// <summary>Has the next frame drawn whole.</summary>
        public void RedrawWhole() => _shownValid = false;

        /// <summary>The window loop's draw: nothing when nothing changed, the changed regions, or the whole.</summary>
        private void DrawAsTheLoop(World world)
        {
            IReadOnlyList<Box>? regions = null;
            renderer.Measure(world);
            if (Incremental)
            {
                regions = _scene.Capture(world, WindowLoop.Fit.Canvas, renderer.TextExtent).RegionsSince(_shownValid ? _shown : null);
                if (regions is { Count: 0 }) return;
            }
            renderer.Draw(world, regions);
            _shownValid = Incremental && !renderer.IsSettling && !renderer.DrewStandIns;
            if (_shownValid) _shown.Swap(_scene);
        }
        public readonly Samples Update = new("us");
        public readonly Samples Draw = new("us");
        public readonly Samples Frame = new("us");
        public readonly Samples ThreadCpu = new("us");
        public readonly Samples Present = new("us");
        public readonly Samples DrawBytes = new("B");
        public Samples ThisRun = new("us");

        public void Once(bool record)
        {
            Change?.Invoke(this);
            var cpu0 = Bench.ThreadCpu.Microseconds();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t2 = Stopwatch.GetTimestamp();
            DrawAsTheLoop(host.World);
            var t3 = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var cpu1 = Bench.ThreadCpu.Microseconds();
            var t4 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t5 = Stopwatch.GetTimestamp();
            if (!record) return;
            var update = Microseconds(t0, t1);
            var draw = Microseconds(t2, t3);
            Update.Add(update);
            Draw.Add(draw);
            Frame.Add(update + draw);
            ThisRun.Add(update + draw);
            ThreadCpu.Add(cpu1 - cpu0);
            Present.Add(Microseconds(t4, t5));
            DrawBytes.Add(bytes);
        }
    }

    /// <summary>Nodes the draw walk visits, the chat's bubbles that meet the screen, and all of the chat's bubbles.</summary>
    private static (int Visited, int Shown, int Bubbles) Census(World world)
    {
        var visited = 0;
        UiLayout.Walk(world, CanvasFit.Portrait, (_, _, _) => visited++);
        var stack = world.ActiveComponents<VerticalStack>().OrderByDescending(s => s.node.Children.Count).FirstOrDefault();
        if (stack == null) return (visited, 0, 0);
        var bubbles = stack.node.Children;
        var shown = 0;
        UiLayout.Walk(world, CanvasFit.Portrait, (n, box, clip) =>
        {
            if (n.Parent == stack.node && box.Intersects(clip)) shown++;
        });
        return (visited, shown, bubbles.Count);
    }

    private static string MedianP99(this Samples s) =>
        Invariant($"median {s.Median:0.0} {s.Unit}, p99 {s.Percentile(99):0.0} (p10..p90 {s.Percentile(10):0.0}..{s.Percentile(90):0.0}, max {s.Max:0.0})");

    private static string Verdict(double value, double target, string unit) =>
        value <= target ? Invariant($"[target {target:0.###} {unit}: met]") : Invariant($"[target {target:0.###} {unit}: MISSED]");
}
