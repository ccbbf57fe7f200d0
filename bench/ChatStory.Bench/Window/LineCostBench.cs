using System.Diagnostics;
using System.Globalization;
using ChatStory.Desktop.Window;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// CPU the whole app process spends per revealed line while it is read at a steady pace: the app is started with an
/// input script that taps next once a second, and its CPU time (every thread, the GL driver's rasterisers too) is read
/// from /proc while the lines come, after the chat has filled the screen. Measured in its default window (450 x 800)
/// and full screen (the screen's size: 1920 x 1080 on a screen of that size), and for each variant asked for (another
/// build, or the app with an environment variable set), the runs interleaved so that the machine's load falls alike on each.
/// </summary>
internal static class LineCostBench
{
    public const double SmallTargetMilliseconds = 20;
    public const double LargeTargetMilliseconds = 40;

    private const double BootSeconds = 3;
    private const double LineSeconds = 1;
    private const int WarmupLines = 12;
    private const int MeasuredLines = 15;
    private const int Runs = 3;

    /// <summary>One program to measure: how it is started and what is added to its environment.</summary>
    internal sealed record Variant(string Label, StartupBench.Launch App, IReadOnlyDictionary<string, string> Environment);

    public static int Run(TextWriter output, IReadOnlyList<Variant> variants)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("CPU per revealed line: skipped, the child's CPU time is read from /proc (Linux only)");
            return 0;
        }
        var folder = BenchFolder.Create();
        try
        {
            if (folder.Any(char.IsWhiteSpace))
            {
                output.WriteLine($"CPU per revealed line: skipped, the temp folder's path has a space: {folder}");
                return 0;
            }
            var script = Path.Combine(folder, "lines.txt");
            var lines = new List<string> { Invariant($"wait {BootSeconds}") };
            for (var i = 0; i < WarmupLines + MeasuredLines + 2; i++) lines.AddRange(["tap next", Invariant($"wait {LineSeconds}")]);
            lines.Add("quit");
            File.WriteAllLines(script, lines);

            var screen = DisplayProbe.ScreenSize() ?? (0, 0);
            (string Name, string[] Args, double Target)[] sizes =
            [
                ("450 x 800", [], SmallTargetMilliseconds),
                (Invariant($"{screen.W} x {screen.H} (full screen)"), ["--fullscreen"], LargeTargetMilliseconds),
            ];
            var perLine = variants.Select(_ => sizes.Select(_ => new Samples("ms")).ToArray()).ToArray();
            var load = new Samples("");
            var run = 0;
            for (var r = 0; r < Runs; r++)
                for (var s = 0; s < sizes.Length; s++)
                    for (var v = 0; v < variants.Count; v++)
                    {
                        load.Add(LoadAverage());
                        var dataDir = Path.Combine(folder, Invariant($"data{run++}"));
                        var (ms, failure) = OneRun(variants[v], sizes[s].Args, dataDir, script);
                        if (failure != null)
                        {
                            output.WriteLine($"CPU per revealed line: could not measure {variants[v].Label}: {failure}");
                            return 1;
                        }
                        perLine[v][s].Add(ms);
                    }
            output.WriteLine(Invariant($"whole-process CPU per revealed line (all threads, /proc: the threads' schedstat in ns, the process's stat in ticks where a thread ended), next tapped once a second; {MeasuredLines} lines after {WarmupLines}; {Runs} runs of each, interleaved; load average {load.Min:0.0}..{load.Max:0.0} (uptime)"));
            for (var s = 0; s < sizes.Length; s++)
                for (var v = 0; v < variants.Count; v++)
                {
                    var figure = perLine[v][s];
                    var verdict = v == 0 ? "  " + Verdict(figure.Median <= sizes[s].Target, sizes[s].Target) : "";
                    output.WriteLine(Invariant($"  {sizes[s].Name,-28} {figure.MedianMinMax()}{verdict}  {variants[v].Label}"));
                }
            if (screen.W < 1920 || screen.H < 1080)
                output.WriteLine(Invariant($"  (the screen is {screen.W} x {screen.H}: for the 1920 x 1080 figure run the bench on a screen of that size, e.g. Xvfb -screen 0 1920x1080x24)"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>The one-minute load average, from /proc/loadavg (as uptime prints it); 0 where it cannot be read.</summary>
    public static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text[..text.IndexOf(' ')], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static (double Ms, string? Failure) OneRun(Variant variant, string[] extra, string dataDir, string script)
    {
        var info = new ProcessStartInfo(variant.App.File)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var arg in (string[])[.. variant.App.Prefix, "--data-dir", dataDir, "--input", script, .. extra]) info.ArgumentList.Add(arg);
        foreach (var (name, value) in variant.Environment) info.Environment[name] = value;
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var stat = $"/proc/{process.Id}/stat";
        // From the middle of the gap before the first measured tap to the middle of the gap after the last.
        var from = BootSeconds + (WarmupLines + 0.5) * LineSeconds;
        var to = from + MeasuredLines * LineSeconds;
        SleepUntil(start, from);
        var before = CpuSeconds(stat);
        var beforeTasks = WholeReadingBench.TaskCpu(process.Id);
        SleepUntil(start, to);
        var after = CpuSeconds(stat);
        var afterTasks = WholeReadingBench.TaskCpu(process.Id);
        if (!process.WaitForExit(60_000))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return (0, "the app did not quit at the end of its script");
        }
        _ = stdout.Result;
        if (process.ExitCode != 0) return (0, $"the app exited with {process.ExitCode}: {stderr.Result.Trim()}");
        if (before is not { } b || after is not { } a) return (0, "the app ended before its lines were read");
        var threads = beforeTasks is { } bt && afterTasks is { } at ? WholeReadingBench.CpuBetween(bt, at) : (double?)null;
        return (Spent(a - b, threads) * 1000 / MeasuredLines, null);
    }

    /// <summary>
    /// The CPU seconds spent between two looks: the threads' own counts (to the nanosecond) where they hold it all, else
    /// the process's (in whole clock ticks, which alone would move a line's figure by 0.7 ms). The threads' counts miss
    /// what a thread that ended between the looks ran since the first; the process's count keeps it, so threads short of
    /// it by more than the two looks' rounding (a tick each) lost some.
    /// </summary>
    internal static double Spent(double process, double? threads) =>
        threads is { } t && process - t <= 2.0 / ClockTicks ? t : process;

    internal static void SleepUntil(long start, double seconds)
    {
        var left = seconds - Microseconds(start, Stopwatch.GetTimestamp()) / 1e6;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>User and system CPU seconds of a process, every thread (also those that ended), from its /proc stat; null once it is gone.</summary>
    internal static double? CpuSeconds(string stat)
    {
        string text;
        try { text = File.ReadAllText(stat); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The fields after the command name, which is in parentheses and may hold spaces.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / (double)ClockTicks;
    }

    /// <summary>The kernel's clock ticks a second (USER_HZ), in which /proc counts CPU time: 100 on Linux.</summary>
    private const int ClockTicks = 100;

    private static string Verdict(bool met, double target) => $"[target {target:0} ms: {(met ? "met" : "MISSED")}]";
}
