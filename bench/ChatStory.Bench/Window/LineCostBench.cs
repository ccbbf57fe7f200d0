using System.Diagnostics;
using System.Globalization;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// CPU the whole app process spends per revealed line while it is read at a steady pace: the app is started in
/// its default window with an input script that taps next once a second, and its CPU time (every thread, the GL
/// driver's rasterisers too) is read from /proc while the lines come, after the chat has filled the screen.
/// </summary>
internal static class LineCostBench
{
    public const double TargetMilliseconds = 30;

    private const double BootSeconds = 3;
    private const double LineSeconds = 1;
    private const int WarmupLines = 12;
    private const int MeasuredLines = 15;
    private const int Runs = 3;

    public static int Run(TextWriter output, string appPath)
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

            var perLine = new Samples("ms");
            for (var run = 0; run < Runs; run++)
            {
                var dataDir = Path.Combine(folder, Invariant($"data{run}"));
                var (ms, failure) = OneRun(StartupBench.Launcher(appPath), dataDir, script);
                if (failure != null)
                {
                    output.WriteLine($"CPU per revealed line: could not measure: {failure}");
                    return 1;
                }
                perLine.Add(ms);
            }
            output.WriteLine(Invariant($"whole-process CPU per revealed line (all threads, /proc) at the default window, next tapped once a second; {MeasuredLines} lines after {WarmupLines}, {Runs} runs"));
            output.WriteLine(Invariant($"  per line  {perLine.MedianMinMax()}; {perLine.Median / 10:0.0} % of a core at one line a second  {Verdict(perLine.Median <= TargetMilliseconds)}"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    private static (double Ms, string? Failure) OneRun(StartupBench.Launch app, string dataDir, string script)
    {
        var info = new ProcessStartInfo(app.File)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var arg in (string[])[.. app.Prefix, "--data-dir", dataDir, "--input", script]) info.ArgumentList.Add(arg);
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
        SleepUntil(start, to);
        var after = CpuSeconds(stat);
        if (!process.WaitForExit(60_000))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return (0, "the app did not quit at the end of its script");
        }
        _ = stdout.Result;
        if (process.ExitCode != 0) return (0, $"the app exited with {process.ExitCode}: {stderr.Result.Trim()}");
        if (before is not { } b || after is not { } a) return (0, "the app ended before its lines were read");
        return ((a - b) * 1000 / MeasuredLines, null);
    }

    private static void SleepUntil(long start, double seconds)
    {
        var left = seconds - Microseconds(start, Stopwatch.GetTimestamp()) / 1e6;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>User and system CPU seconds of a process, every thread, from its /proc stat; null once it is gone.</summary>
    private static double? CpuSeconds(string stat)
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

    private static string Verdict(bool met) => $"[target {TargetMilliseconds:0} ms: {(met ? "met" : "MISSED")}]";
}
