using System.Diagnostics;
using System.Globalization;
using ChatStory.Bare;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// Time from process start to the first presented frame, and peak resident memory, of the app against the bare
/// window, each a child process started from here. The first frame is marked by a PNG of it that the child writes
/// at the end of that frame (the app through a `screenshot FILE` script line, the bare window through
/// <see cref="BareWindow.MarkFileVariable"/>); the parent polls for the file. Peak memory is the child's
/// VmHWM as last read from /proc just before it exits. Either program can be given as a path (for example the
/// native builds of both); an assembly (.dll) is started through the dotnet host.
/// </summary>
internal static class StartupBench
{
    public const double FirstFrameTargetRatio = 1.2;
    public const double PeakMemoryTargetMegabytes = 40;

    private const int Pairs = 7;
    private const int TimeoutMilliseconds = 30_000;

    /// <summary>The app and the bare window beside this bench, as the build leaves them.</summary>
    public static string DefaultApp => Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
    public static string DefaultBare => Path.Combine(AppContext.BaseDirectory, "chatstory-bare-window.dll");

    public static int Run(TextWriter output, string appPath, string barePath)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("start-up and peak memory: skipped, the children's memory is read from /proc (Linux only)");
            return 0;
        }
        var folder = BenchFolder.Create();
        var dataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dataDir);
        try
        {
            var app = Launcher(appPath);
            var bareWindow = Launcher(barePath);
            foreach (var (path, what) in new[] { (appPath, "app"), (barePath, "bare window") })
                if (!File.Exists(path))
                {
                    output.WriteLine($"start-up and peak memory: could not measure: no {what} at {path}");
                    return 1;
                }
            var script = Path.Combine(folder, "first-frame.txt");
            var appShot = Path.Combine(folder, "app-first-frame.png");
            var bareShot = Path.Combine(folder, "bare-first-frame.png");
            if (appShot.Any(char.IsWhiteSpace))
            {
                output.WriteLine($"start-up and peak memory: skipped, the temp folder's path has a space, which a script line cannot hold: {folder}");
                return 0;
            }
            File.WriteAllText(script, $"screenshot {appShot}\n");
            ChildRun App() => Child(app.File, [.. app.Prefix, "--data-dir", dataDir, "--input", script], appShot, null);
            ChildRun Bare() => Child(bareWindow.File, bareWindow.Prefix, bareShot, bareShot);

            // A desktop always has other clients on its display (a window manager, a panel). A virtual screen with
            // none resets itself each time its last client leaves, and a child that connects meanwhile waits for the
            // reset (tens of milliseconds, and more the sooner it comes): this connection keeps it up between runs.
            using var display = DisplayProbe.Connect();

            // The first of each warms the disk cache and, for the app, creates its save file: later runs start as a returning reader does.
            var coldBare = Bare();
            var coldApp = App();
            var failed = new[] { coldBare, coldApp }.FirstOrDefault(r => r.Failure != null);
            if (failed != null)
            {
                output.WriteLine($"start-up and peak memory: could not measure: {failed.Failure}");
                return 1;
            }

            var appFirst = new Samples("ms");
            var bareFirst = new Samples("ms");
            var ratio = new Samples("x");
            var appExit = new Samples("ms");
            var bareExit = new Samples("ms");
            var appPeak = new Samples("MB");
            var barePeak = new Samples("MB");
            var difference = new Samples("MB");
            var sources = new HashSet<string>();
            for (var i = 0; i < Pairs; i++)
            {
                var bare = Bare();
                var run = App();
                if ((bare.Failure ?? run.Failure) is { } why)
                {
                    output.WriteLine($"start-up and peak memory: could not measure: {why}");
                    return 1;
                }
                bareFirst.Add(bare.FirstFrameMs);
                appFirst.Add(run.FirstFrameMs);
                ratio.Add(run.FirstFrameMs / bare.FirstFrameMs);
                bareExit.Add(bare.ExitMs);
                appExit.Add(run.ExitMs);
                barePeak.Add(bare.PeakMb);
                appPeak.Add(run.PeakMb);
                difference.Add(run.PeakMb - bare.PeakMb);
                sources.Add(bare.PeakSource);
                sources.Add(run.PeakSource);
            }

            output.WriteLine(Invariant($"start to first presented frame: `{app} --data-dir DIR --input SCRIPT` (SCRIPT: screenshot FILE) against `{bareWindow}`; {Pairs} runs of each, interleaved, after one of each not counted; the display held open by this bench between runs"));
            output.WriteLine(Invariant($"  app   {appFirst.MedianMinMax()}; to its exit {appExit.MedianMinMax()}"));
            output.WriteLine(Invariant($"  bare  {bareFirst.MedianMinMax()}; to its exit {bareExit.MedianMinMax()}"));
            output.WriteLine(Invariant($"  app / bare, run by run  {ratio.MedianMinMax("0.00")}  {Verdict(ratio.Median <= FirstFrameTargetRatio, Invariant($"{FirstFrameTargetRatio:0.0#} x"))}"));
            output.WriteLine(Invariant($"  first run of each, not counted: app {coldApp.FirstFrameMs:0.0} ms (creates the save file), bare {coldBare.FirstFrameMs:0.0} ms"));
            if (DrawBench.MarkerMilliseconds is { } marker && bareFirst.Median > marker)
                output.WriteLine(Invariant($"  app / bare with the first-frame PNG ({marker:0.0} ms, measured above) taken off both  {(appFirst.Median - marker) / (bareFirst.Median - marker):0.00} x"));
            WhereTheStartGoes(output, appFirst.Median - bareFirst.Median);
            output.WriteLine(Invariant($"peak resident memory ({string.Join(", ", sources.Order())}, last read just before exit)"));
            output.WriteLine(Invariant($"  app   {appPeak.MedianMinMax()}"));
            output.WriteLine(Invariant($"  bare  {barePeak.MedianMinMax()}"));
            output.WriteLine(Invariant($"  app - bare, run by run  {difference.MedianMinMax()}  {Verdict(difference.Median <= PeakMemoryTargetMegabytes, Invariant($"{PeakMemoryTargetMegabytes:0} MB"))}"));
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The steps the app takes before its first frame that the bare window does not, each timed here in this process
    /// (its first call, as in a fresh start). The draw is the chat's, measured above, not the boot screen's.
    /// </summary>
    private static void WhereTheStartGoes(TextWriter output, double extraMs)
    {
        var log = new RecordingLog();
        var parts = new List<(string Name, double Ms)>();
        if (DrawBench.FindFontsMilliseconds is { } find)
            parts.Add(("find the fonts (fc-match, a child process a style)", find));
        var busStart = Stopwatch.GetTimestamp();
        try { _ = Tmds.DBus.Protocol.DBusAddress.Session; }
        catch (Exception) { }
        var named = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 };
        parts.Add((named ? "find the session bus (notifications)" : "find the session bus (notifications; none named, asks X)",
            Microseconds(busStart, Stopwatch.GetTimestamp()) / 1000));
        var audioStart = Stopwatch.GetTimestamp();
        new RaylibAudio(log).Dispose();
        parts.Add(("open and close the sound device", Microseconds(audioStart, Stopwatch.GetTimestamp()) / 1000));
        if (DrawBench.FirstDrawMilliseconds is { } draw && DrawBench.FontAtlasMilliseconds is { } atlases)
        {
            parts.Add(("first draw (the chat's, above): rasterise the font atlases", atlases));
            parts.Add(("first draw (the chat's): compile the draw code, first GL use", Math.Max(0, draw - atlases)));
        }
        output.WriteLine(Invariant($"  steps the app takes before its first frame and the bare window does not, each timed once in this process, its first time:"));
        foreach (var (name, ms) in parts)
            output.WriteLine(Invariant($"    {name,-62} {ms,7:0.0} ms"));
        output.WriteLine(Invariant($"    together {parts.Sum(p => p.Ms):0.0} ms of the app's extra {extraMs:0.0} ms (timed apart, so the two need not agree; the rest is loading and compiling the app's code and building its world)"));
    }

    private sealed record ChildRun(double FirstFrameMs, double ExitMs, double PeakMb, string PeakSource, string? Failure);

    /// <summary>How a program is started: an executable by itself, an assembly (.dll) through the dotnet host.</summary>
    internal sealed record Launch(string File, string[] Prefix)
    {
        public override string ToString() => string.Join(' ', [Path.GetFileName(File), .. Prefix.Select(Path.GetFileName)]);
    }

    internal static Launch Launcher(string path) =>
        path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new(DotnetHost(), [path]) : new(path, []);

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    private static ChildRun Child(string file, string[] args, string marker, string? markVariable)
    {
        File.Delete(marker);
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove(BareWindow.MarkFileVariable);
        if (markVariable != null) info.Environment[BareWindow.MarkFileVariable] = markVariable;

        var startedAt = DateTime.UtcNow;
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var status = $"/proc/{process.Id}/status";
        double? first = null;
        long hwm = 0, rss = 0;
        while (true)
        {
            if (first == null && File.Exists(marker)) first = Microseconds(start, Stopwatch.GetTimestamp()) / 1000;
            ReadMemory(status, ref hwm, ref rss);
            if (process.HasExited) break;
            if (Microseconds(start, Stopwatch.GetTimestamp()) > TimeoutMilliseconds * 1000.0)
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return new ChildRun(0, 0, 0, "", $"{Describe(file, args)} did not exit within {TimeoutMilliseconds / 1000} s");
            }
            Thread.Sleep(1);
        }
        var exitMs = Microseconds(start, Stopwatch.GetTimestamp()) / 1000;
        process.WaitForExit();
        if (process.ExitCode != 0)
            return new ChildRun(0, 0, 0, "", $"{Describe(file, args)} exited with {process.ExitCode}: {Tail(stderr.Result)}");
        // Written in the last moment before the exit: its modification time is the best there is.
        if (first == null && File.Exists(marker)) first = (File.GetLastWriteTimeUtc(marker) - startedAt).TotalMilliseconds;
        if (first == null) return new ChildRun(0, 0, 0, "", $"{Describe(file, args)} wrote no first-frame file {marker}: {Tail(stderr.Result)}");
        _ = stdout.Result;
        var (peak, source) = hwm > 0 ? (hwm, "VmHWM") : (rss, "the largest VmRSS sample");
        return new ChildRun(first.Value, exitMs, peak / 1024.0, source, null);
    }

    /// <summary>Reads VmHWM and VmRSS (kB) from a /proc status file; keeps the largest seen; silent once the process is gone.</summary>
    private static void ReadMemory(string status, ref long hwm, ref long rss)
    {
        string text;
        try { text = File.ReadAllText(status); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            if (line.StartsWith("VmHWM:")) hwm = Math.Max(hwm, Kilobytes(line));
            else if (line.StartsWith("VmRSS:")) rss = Math.Max(rss, Kilobytes(line));
        }
    }

    private static long Kilobytes(ReadOnlySpan<char> line)
    {
        var value = line[(line.IndexOf(':') + 1)..].Trim();
        var space = value.IndexOf(' ');
        if (space > 0) value = value[..space];
        return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    private static string Describe(string file, string[] args) => string.Join(' ', [Path.GetFileName(file), .. args]);

    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing on stderr)" : string.Join(" | ", lines.TakeLast(3));
    }

    private static string Verdict(bool met, string target) => $"[target {target}: {(met ? "met" : "MISSED")}]";
}
