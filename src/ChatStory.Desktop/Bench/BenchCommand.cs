using System.Diagnostics;
using System.Runtime.InteropServices;
using ChatStory.Desktop.Headless;
using ChatStory.Persistence;
using ChatStory.Story;
using static ChatStory.Desktop.Bench.Samples;

namespace ChatStory.Desktop.Bench;

/// <summary>
/// The body of `chatstory bench`: times the save file and the headless story on this machine and
/// prints each figure as a median with its spread over repeated runs. Everything is warmed up first.
/// </summary>
public static class BenchCommand
{
    public const double SaveTargetMicroseconds = 200;
    public const double LoadTargetMicroseconds = 200;
    public const double StoryTargetMilliseconds = 500;

    private const int SaveLoadWarmup = 200;
    private const int SaveLoadSamples = 1000;
    private const int StoryRuns = 9;
    private const int SteadyFrames = 600;

    public static int Run(TextWriter output) => Run(output, []);

    /// <summary>
    /// As <see cref="Run(TextWriter)"/>, then each of <paramref name="windowSections"/>: figures that need a
    /// window (draw time per frame, time to first frame, peak memory against a bare window). Each section
    /// writes its own lines and returns 0, or an exit code when it could not measure.
    /// </summary>
    public static int Run(TextWriter output, IReadOnlyList<Func<TextWriter, int>> windowSections)
    {
        Header(output);
        SaveAndLoad(output);
        Story(output);

        // ---- figures that need a window ----
        if (windowSections.Count == 0)
        {
            output.WriteLine("window figures: run `chatstory bench --window`");
            return 0;
        }
        var exit = 0;
        foreach (var section in windowSections)
        {
            var code = section(output);
            if (exit == 0) exit = code;
        }
        return exit;
    }

    private static void Header(TextWriter output)
    {
        output.WriteLine(Invariant($"chatstory bench: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, {RuntimeInformation.FrameworkDescription}"));
#if DEBUG
        output.WriteLine("build: Debug (figures are slower than a Release build's)");
#else
        output.WriteLine("build: Release");
#endif
        output.WriteLine(Invariant($"server GC: {System.Runtime.GCSettings.IsServerGC}; Stopwatch resolution {1e9 / Stopwatch.Frequency:0.#} ns"));
    }

    // ---- save and load ----

    private static void SaveAndLoad(TextWriter output)
    {
        var folder = TempFolder();
        try
        {
            var store = new FileSaveStore(folder);
            var record = BuiltInRecord();
            var path = store.PathOf(DataManager.key);
            for (var i = 0; i < SaveLoadWarmup; i++)
            {
                store.Save(record, DataManager.key);
                store.Load<Data>(DataManager.key);
            }
            var bytes = new FileInfo(path).Length;

            var saveTime = new Samples("us");
            var saveBytes = new Samples("B");
            var loadTime = new Samples("us");
            var loadBytes = new Samples("B");
            var breakdown = new SaveBreakdown();
            GC.Collect();
            for (var i = 0; i < SaveLoadSamples; i++)
            {
                Measure(() => store.Save(record, DataManager.key), saveTime, saveBytes);
                Measure(() => store.Load<Data>(DataManager.key), loadTime, loadBytes);
                breakdown.Sample(record, path);
            }

            output.WriteLine(Invariant($"save file: {record.messageslist.Count} lines, {bytes} bytes; {SaveLoadSamples} operations each"));
            output.WriteLine(Invariant($"  save  {saveTime.MedianP10P90()}  {Verdict(saveTime.Median, SaveTargetMicroseconds, "us")}; allocated {saveBytes.MedianMinMax("0")} per save"));
            output.WriteLine(Invariant($"  load  {loadTime.MedianP10P90()}  {Verdict(loadTime.Median, LoadTargetMicroseconds, "us")}; allocated {loadBytes.MedianMinMax("0")} per load"));
            breakdown.Print(output);
        }
        finally
        {
            TryDeleteFolder(folder);
        }
    }

    private static void Measure(Action operation, Samples time, Samples allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        operation();
        var end = Stopwatch.GetTimestamp();
        allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        time.Add(Microseconds(start, end));
    }

    /// <summary>
    /// The steps of one save, taken one at a time with the same calls the store and the atomic write
    /// make, so that a slow save can be pinned on one of them.
    /// </summary>
    private sealed class SaveBreakdown
    {
        private readonly (string Name, Samples Time)[] _steps =
        [
            ("encode the entry", new Samples("us")),
            ("read the old file", new Samples("us")),
            ("merge other entries", new Samples("us")),
            ("create and write the temp file", new Samples("us")),
            ("flush it to disk", new Samples("us")),
            ("rename over the save", new Samples("us")),
            ("load: read the file", new Samples("us")),
            ("load: decode", new Samples("us")),
        ];

        public void Sample(Data record, string path)
        {
            var t0 = Stopwatch.GetTimestamp();
            var entry = SaveEntries.Build(record, "");
            var t1 = Stopwatch.GetTimestamp();
            var existing = File.ReadAllBytes(path);
            var t2 = Stopwatch.GetTimestamp();
            var merged = SaveEntries.Replace(entry, "", existing, path);
            var t3 = Stopwatch.GetTimestamp();
            var temp = path + AtomicFile.TempMarker + Guid.NewGuid().ToString("N");
            long t4, t5;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(merged);
                t4 = Stopwatch.GetTimestamp();
                stream.Flush(flushToDisk: true);
                t5 = Stopwatch.GetTimestamp();
            }
            File.Move(temp, path, overwrite: true);
            var t6 = Stopwatch.GetTimestamp();
            var data = File.ReadAllBytes(path);
            var t7 = Stopwatch.GetTimestamp();
            SaveEntries.Read<Data>(data, "", path);
            var t8 = Stopwatch.GetTimestamp();
            long[] marks = [t0, t1, t2, t3, t4, t5, t6, t7, t8];
            for (var i = 0; i < _steps.Length; i++) _steps[i].Time.Add(Microseconds(marks[i], marks[i + 1]));
        }

        public void Print(TextWriter output)
        {
            output.WriteLine("  where the time goes (median per step):");
            foreach (var (name, time) in _steps)
                output.WriteLine(Invariant($"    {name,-32} {time.Median,8:0.0} us  (p90 {time.Percentile(90):0.0})"));
        }
    }

    // ---- the headless story ----

    private static void Story(TextWriter output)
    {
        // The first run in a process also pays for loading and compiling the code; it is reported apart.
        var cold = StoryOnce(measureFrames: false);
        var wall = new Samples("ms");
        var ratio = new Samples("x");
        var frame = new Samples("us");
        var frameBytes = new Samples("B");
        var frameCpu = new Samples("us");
        var phases = new Dictionary<string, Samples>();
        StoryFigures last = cold;
        for (var run = 0; run < StoryRuns; run++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            last = StoryOnce(measureFrames: true);
            wall.Add(last.WallMs);
            ratio.Add(last.SimulatedSeconds * 1000 / last.WallMs);
            foreach (var us in last.FrameMicroseconds) frame.Add(us);
            frameBytes.Add(last.BytesPerSteadyFrame);
            frameCpu.Add(last.CpuMicrosecondsPerSteadyFrame);
            foreach (var (name, ms) in last.PhaseMs)
            {
                if (!phases.TryGetValue(name, out var s)) phases[name] = s = new Samples("ms");
                s.Add(ms);
            }
        }

        output.WriteLine(Invariant($"headless story, 60 fps, ads off, one tap a frame: boot to the intro screen again after {last.Lines} lines, {last.SimulatedSeconds:0.00} s simulated, {last.Frames} frames; {StoryRuns} runs"));
        output.WriteLine(Invariant($"  wall  {wall.MedianMinMax()}  {Verdict(wall.Median, StoryTargetMilliseconds, "ms")}; first run in the process {cold.WallMs:0.0} ms"));
        output.WriteLine(Invariant($"  simulated time / wall time  {ratio.MedianMinMax("0")}"));
        output.WriteLine("  where the time goes (median per phase):");
        foreach (var (name, s) in phases)
            output.WriteLine(Invariant($"    {name,-32} {s.Median,8:0.0} ms"));
        output.WriteLine(Invariant($"update time per frame with all {last.Lines} bubbles in the chat, {last.LiveComponents} live components ({SteadyFrames} frames a run after the ending, {frame.Count} in all)"));
        output.WriteLine(Invariant($"  wall on the one app thread: median {frame.Median:0.0} us, p99 {frame.Percentile(99):0.0} us (p10..p90 {frame.Percentile(10):0.0}..{frame.Percentile(90):0.0}, max {frame.Max:0.0})"));
        output.WriteLine(Invariant($"  process CPU per frame (mean of a run): {frameCpu.MedianMinMax()}; allocated {frameBytes.MedianMinMax("0")} per frame"));
    }

    private sealed record StoryFigures(double WallMs, double SimulatedSeconds, long Frames, int Lines,
        List<(string Name, double Ms)> PhaseMs, List<double> FrameMicroseconds, double BytesPerSteadyFrame,
        double CpuMicrosecondsPerSteadyFrame, int LiveComponents);

    private static StoryFigures StoryOnce(bool measureFrames)
    {
        var folder = TempFolder();
        try
        {
            var phases = new List<(string, double)>();
            var watch = Stopwatch.StartNew();
            var lap = 0.0;
            void Phase(string name)
            {
                var now = watch.Elapsed.TotalMilliseconds;
                phases.Add((name, now - lap));
                lap = now;
            }

            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder, Ads = false, Seed = 1 });
            Phase("create the host");
            StoryRun.Boot(host);
            Phase("boot screen (first save)");
            StoryRun.ReadToEnd(host);
            Phase("intro, every line, the ending");
            StoryRun.AgainToIntro(host);
            Phase("again to the intro screen");
            watch.Stop();
            var wallMs = watch.Elapsed.TotalMilliseconds;
            var simulated = host.World.Time;
            var frames = host.World.Frame;
            var lines = StoryRun.LineCount;

            var frameTimes = new List<double>();
            double bytesPerFrame = 0, cpuPerFrame = 0;
            var components = 0;
            if (measureFrames)
            {
                StoryRun.ReadToEnd(host);
                host.StepFrames(60); // the ending's last fades
                components = host.World.LiveComponentCount;
                using var process = Process.GetCurrentProcess();
                var cpuBefore = process.TotalProcessorTime;
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < SteadyFrames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.Step();
                    frameTimes.Add(Microseconds(start, Stopwatch.GetTimestamp()));
                }
                bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / SteadyFrames;
                process.Refresh();
                cpuPerFrame = (process.TotalProcessorTime - cpuBefore).TotalMicroseconds / SteadyFrames;
            }
            return new StoryFigures(wallMs, simulated, frames, lines, phases, frameTimes, bytesPerFrame, cpuPerFrame, components);
        }
        finally
        {
            TryDeleteFolder(folder);
        }
    }

    // ---- helpers ----

    private static string Verdict(double median, double target, string unit) =>
        median <= target ? Invariant($"[target {target:0.###} {unit}: met]") : Invariant($"[target {target:0.###} {unit}: MISSED]");

    internal static Data BuiltInRecord()
    {
        var data = new Data();
        foreach (var (speaker, text) in StoryScript.Lines) data.messageslist.Add(new MessageStruct(speaker, text));
        return data;
    }

    private static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "chatstory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static void TryDeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
