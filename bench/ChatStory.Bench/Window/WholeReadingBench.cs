using System.Diagnostics;
using System.Globalization;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// Figures of the app read as a reader reads it, each from a child process on a script: the peak memory a whole
/// reading leaves (against the bare window's), and the CPU while autoplay waits between its lines.
/// </summary>
internal static class WholeReadingBench
{
    public const double PeakMemoryTargetMegabytes = 40;
    public const double AutoplayTargetPercent = 1;

    private const int Pairs = 3;
    private const double TapSeconds = 0.05;
    private const int Taps = 300;

    /// <summary>Peak resident memory after the whole story and its ending, app against bare window, interleaved.</summary>
    public static int Memory(TextWriter output, string appPath, string barePath)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("peak memory of a whole reading: skipped, memory is read from /proc (Linux only)");
            return 0;
        }
        var folder = BenchFolder.Create();
        try
        {
            var script = Path.Combine(folder, "whole.txt");
            var lines = new List<string> { "wait 3" };
            for (var i = 0; i < Taps; i++) lines.AddRange(["tap next", Invariant($"wait {TapSeconds}")]);
            lines.AddRange(["wait 4", "quit"]);
            File.WriteAllLines(script, lines);
            var app = StartupBench.Launcher(appPath);
            var bare = StartupBench.Launcher(barePath);
            var appPeak = new Samples("MB");
            var barePeak = new Samples("MB");
            var difference = new Samples("MB");
            var load = new Samples("");
            for (var i = 0; i < Pairs; i++)
            {
                load.Add(LineCostBench.LoadAverage());
                var b = Peak(bare, [], out var bareFailure);
                var a = Peak(app, ["--data-dir", Path.Combine(folder, Invariant($"data{i}")), "--input", script], out var appFailure);
                if ((bareFailure ?? appFailure) is { } why)
                {
                    output.WriteLine($"peak memory of a whole reading: could not measure: {why}");
                    return 1;
                }
                appPeak.Add(a);
                barePeak.Add(b);
                difference.Add(a - b);
            }
            output.WriteLine(Invariant($"peak resident memory (VmHWM) after a whole reading ({Taps} taps {TapSeconds} s apart, the ending and 4 s), against the bare window; {Pairs} pairs, interleaved; load average {load.Min:0.0}..{load.Max:0.0}"));
            output.WriteLine(Invariant($"  app   {appPeak.MedianMinMax()}"));
            output.WriteLine(Invariant($"  bare  {barePeak.MedianMinMax()}"));
            output.WriteLine(Invariant($"  app - bare, pair by pair  {difference.MedianMinMax()}  [target {PeakMemoryTargetMegabytes:0} MB: {(difference.Median <= PeakMemoryTargetMegabytes ? "met" : "MISSED")}]"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    private static double Peak(StartupBench.Launch program, string[] args, out string? failure)
    {
        var info = Info(program, args);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var status = $"/proc/{process.Id}/status";
        long hwm = 0, rss = 0;
        var start = Stopwatch.GetTimestamp();
        while (!process.HasExited)
        {
            StartupBench.ReadMemory(status, ref hwm, ref rss);
            if (Microseconds(start, Stopwatch.GetTimestamp()) > 120e6)
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                failure = $"{program} did not exit within 120 s";
                return 0;
            }
            Thread.Sleep(5);
        }
        process.WaitForExit();
        _ = stdout.Result;
        failure = process.ExitCode == 0 ? null : $"{program} exited with {process.ExitCode}: {stderr.Result.Trim()}";
        return Math.Max(hwm, rss) / 1024.0;
    }

    private static ProcessStartInfo Info(StartupBench.Launch program, string[] args)
    {
        var info = new ProcessStartInfo(program.File)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])[.. program.Prefix, .. args]) info.ArgumentList.Add(a);
        return info;
    }

    private const double AutoplayFromSeconds = 18;
    private const double AutoplayToSeconds = 62;
    private const double SampleSeconds = 0.05;
    /// <summary>A sample with more CPU than this is a line coming in (its frame drawn whole, its fade), not waiting.</summary>
    private const double BusyFraction = 0.1;
    /// <summary>How long before and after a busy sample the time counts as the line's, not the wait's.</summary>
    private const double LineMarginSeconds = 0.8;

    /// <summary>
    /// CPU while autoplay waits: the app, with 12 lines read by taps, reads on by itself at half speed (the typing dots
    /// below the last line); its every thread's CPU time (nanoseconds, /proc schedstat) is sampled 20 times a second,
    /// and the time around each line's coming in (a sample busier than a tenth of a core, and 0.8 s either side) is
    /// left out. What is left is the waiting.
    /// </summary>
    public static int AutoplayWait(TextWriter output, string appPath)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("autoplay waiting: skipped, CPU time is read from /proc (Linux only)");
            return 0;
        }
        var folder = BenchFolder.Create();
        try
        {
            var script = Path.Combine(folder, "autoplay.txt");
            var lines = new List<string> { "wait 3" };
            for (var i = 0; i < 13; i++) lines.AddRange(["tap next", "wait 1"]);
            lines.AddRange(["key [", "key [", "tap autoplay", Invariant($"wait {AutoplayToSeconds + 2 - 16}"), "quit"]);
            File.WriteAllLines(script, lines);
            var app = StartupBench.Launcher(appPath);
            var percent = new Samples("%");
            var counted = new Samples("s");
            var load = new Samples("");
            for (var run = 0; run < Pairs; run++)
            {
                load.Add(LineCostBench.LoadAverage());
                var info = Info(app, ["--data-dir", Path.Combine(folder, Invariant($"data{run}")), "--input", script]);
                var start = Stopwatch.GetTimestamp();
                using var process = Process.Start(info)!;
                var stdout = process.StandardOutput.ReadToEndAsync();
                var stderr = process.StandardError.ReadToEndAsync();
                LineCostBench.SleepUntil(start, AutoplayFromSeconds);
                var samples = new List<(double At, double Cpu)>();
                Dictionary<int, long>? last = null;
                double cpu = 0;
                for (var t = AutoplayFromSeconds; t <= AutoplayToSeconds; t += SampleSeconds)
                {
                    LineCostBench.SleepUntil(start, t);
                    if (TaskCpu(process.Id) is not { } threads) break;
                    if (last != null) cpu += CpuBetween(last, threads);
                    last = threads;
                    samples.Add((Microseconds(start, Stopwatch.GetTimestamp()) / 1e6, cpu));
                }
                if (!process.WaitForExit(60_000))
                {
                    try { process.Kill(); } catch (InvalidOperationException) { }
                    output.WriteLine("autoplay waiting: could not measure: the app did not quit at the end of its script");
                    return 1;
                }
                _ = stdout.Result;
                if (process.ExitCode != 0 || samples.Count < 10)
                {
                    output.WriteLine($"autoplay waiting: could not measure: the app exited with {process.ExitCode}: {stderr.Result.Trim()}");
                    return 1;
                }
                var (share, seconds) = Waiting(samples);
                percent.Add(share * 100);
                counted.Add(seconds);
            }
            output.WriteLine(Invariant($"CPU while autoplay waits (half speed, the typing dots stepping; each line's coming in left out), every thread, /proc schedstat; {Pairs} runs; load average {load.Min:0.0}..{load.Max:0.0}"));
            output.WriteLine(Invariant($"  waiting  {percent.MedianMinMax("0.00")} of a core over {counted.Median:0.0} s of waiting a run  [target under {AutoplayTargetPercent:0} %: {(percent.Median < AutoplayTargetPercent ? "met" : "MISSED")}]"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>The share of a core used between the busy stretches, and how many seconds that was.</summary>
    private static (double Share, double Seconds) Waiting(List<(double At, double Cpu)> samples)
    {
        var busy = new List<double>();
        for (var i = 1; i < samples.Count; i++)
        {
            var dt = samples[i].At - samples[i - 1].At;
            if (dt > 0 && (samples[i].Cpu - samples[i - 1].Cpu) / dt > BusyFraction) busy.Add(samples[i].At);
        }
        double cpu = 0, seconds = 0;
        for (var i = 1; i < samples.Count; i++)
        {
            var (from, to) = (samples[i - 1].At, samples[i].At);
            if (busy.Any(b => b - LineMarginSeconds < to && from < b + LineMarginSeconds)) continue;
            cpu += samples[i].Cpu - samples[i - 1].Cpu;
            seconds += to - from;
        }
        return seconds > 0 ? (cpu / seconds, seconds) : (0, 0);
    }

    /// <summary>CPU nanoseconds of each thread of a process by its id (the first field of each task's schedstat); null once it is gone.</summary>
    internal static Dictionary<int, long>? TaskCpu(int pid)
    {
        try
        {
            var threads = new Dictionary<int, long>();
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                string text;
                try { text = File.ReadAllText(Path.Combine(task, "schedstat")); }
                catch (IOException) { continue; } // a thread that just ended
                if (!int.TryParse(Path.GetFileName(task), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
                threads[id] = long.Parse(text.AsSpan(0, text.IndexOf(' ')), NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            return threads;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Seconds the threads ran between two looks, thread by thread: one born between them counts from naught, and one
    /// that ended between them takes with it only what it ran since the first look (a sum over the threads of each look
    /// would lose all it ever ran).
    /// </summary>
    internal static double CpuBetween(Dictionary<int, long> before, Dictionary<int, long> after)
    {
        long ns = 0;
        foreach (var (id, now) in after) ns += now - before.GetValueOrDefault(id);
        return ns / 1e9;
    }
}
