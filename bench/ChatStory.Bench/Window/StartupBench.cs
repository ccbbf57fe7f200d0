using System.Diagnostics;
using System.Globalization;
using ChatStory.Bare;
using ChatStory.Desktop.Accessibility;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// Time from process start to the first presented frame, and peak resident memory, of the app against two bare
/// windows (one that only clears, one that draws a panel and a line of text, that one also with the empty compose table
/// the app opens its window with) and against itself kept off the accessibility bus, each a child process started from
/// here, all interleaved. The first frame is seen on the display through X DAMAGE (see <see cref="DamageTimer"/>): the
/// children draw as they always do, nothing marks the frame. Peak memory is the child's VmHWM as last read from /proc
/// just before it exits. Either program can be given as a path (for example the native builds); an assembly (.dll)
/// is started through the dotnet host.
/// </summary>
internal static class StartupBench
{
    public const double FirstFrameTargetRatio = 1.05;

    /// <summary>The first frame with the window on the accessibility bus against without: no later, within the noise.</summary>
    public const double ExposureTargetRatio = 1.02;

    private const int Rounds = 9;
    private const int TimeoutMilliseconds = 30_000;

    /// <summary>The app and the bare window beside this bench, as the build leaves them.</summary>
    public static string DefaultApp => Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
    public static string DefaultBare => Path.Combine(AppContext.BaseDirectory, "chatstory-bare-window.dll");

    /// <param name="comparePaths">Other builds of the app, each started in every round beside the others and set against the
    /// drawing bare window in the same way.</param>
    /// <param name="compareEnvironment">NAME=VALUE: the app with a variable set, compared in the same way.</param>
    public static int Run(TextWriter output, string appPath, string barePath, IReadOnlyList<string>? comparePaths = null,
        IReadOnlyList<string>? compareEnvironment = null)
    {
        comparePaths ??= [];
        compareEnvironment ??= [];
        // What is compared, as the lines figure names it: builds by their path, variables as NAME=VALUE.
        var compared = comparePaths.Concat(compareEnvironment).ToList();
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("start-up and peak memory: skipped, the children's memory is read from /proc (Linux only)");
            return 0;
        }
        foreach (var (path, what) in new[] { (appPath, "app"), (barePath, "bare window") }.Concat(comparePaths.Select(c => (c, "compared build"))).ToArray())
            if (!File.Exists(path))
            {
                output.WriteLine($"start-up and peak memory: could not measure: no {what} at {path}");
                return 1;
            }
        using var timer = DamageTimer.Open(out var why);
        if (timer == null)
        {
            output.WriteLine($"start-up: skipped, the first frame is seen through X DAMAGE: {why}");
            return 0;
        }
        var folder = BenchFolder.Create();
        var dataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dataDir);
        try
        {
            var app = Launcher(appPath);
            var bareWindow = Launcher(barePath);
            var script = Path.Combine(folder, "first-frame.txt");
            File.WriteAllText(script, Invariant($"wait {BareWindow.ShowSeconds}\nquit\n"));
            // The three programs, each shown as long as the others (the app by its script, the bare windows by themselves).
            List<(string Name, Func<ChildRun> Run)> programs =
            [
                ("app", () => Child(timer, app.File, [.. app.Prefix, "--data-dir", dataDir, "--input", script])),
                ("bare, clear only", () => Child(timer, bareWindow.File, bareWindow.Prefix)),
                ("bare, panel and text", () => Child(timer, bareWindow.File, [.. bareWindow.Prefix, BareWindow.PanelArgument])),
                // The window kept off the accessibility bus: with a session bus, the exposure's cost to the first frame shows beside "app".
                ("app, not exposed", () => Child(timer, app.File, [.. app.Prefix, "--data-dir", dataDir, "--input", script],
                    (AtSpiBridge.DisableVariable, "1"))),
                // The app opens its window with an empty table of compose sequences (it reads keys, not text); the drawing
                // bare window given the same shows the rest of the difference like for like.
                ("bare, panel, no compose", () => Child(timer, bareWindow.File, [.. bareWindow.Prefix, BareWindow.PanelArgument],
                    (WindowLibrary.ComposeFileVariable, "/dev/null"))),
            ];
            const int Compared = 5;
            foreach (var other in comparePaths.Select(Launcher))
                programs.Add(($"compared {programs.Count - Compared + 1}", () => Child(timer, other.File, [.. other.Prefix, "--data-dir", dataDir, "--input", script])));
            foreach (var variable in compareEnvironment)
                programs.Add(($"compared {programs.Count - Compared + 1}", () => Child(timer, app.File, [.. app.Prefix, "--data-dir", dataDir, "--input", script],
                    (WindowBench.NameOf(variable), WindowBench.ValueOf(variable)))));

            // The first of each warms the disk cache and, for the app, creates its save file: later runs start as a returning reader does.
            foreach (var (_, run) in programs)
                if (run().Failure is { } coldFailure)
                {
                    output.WriteLine($"start-up and peak memory: could not measure: {coldFailure}");
                    return 1;
                }
            var first = programs.Select(_ => new Samples("ms")).ToArray();
            var mapped = programs.Select(_ => new Samples("ms")).ToArray();
            var toFrame = programs.Select(_ => new Samples("ms")).ToArray();
            var peak = programs.Select(_ => new Samples("MB")).ToArray();
            var ratios = new[] { new Samples("x"), new Samples("x"), new Samples("x"), new Samples("x") };
            var comparedRatios = compared.Select(_ => new Samples("x")).ToArray();
            var load = new Samples("");
            for (var i = 0; i < Rounds; i++)
            {
                load.Add(LineCostBench.LoadAverage());
                var runs = programs.Select(p => p.Run()).ToArray();
                if (runs.FirstOrDefault(r => r.Failure != null) is { Failure: { } failure })
                {
                    output.WriteLine($"start-up and peak memory: could not measure: {failure}");
                    return 1;
                }
                for (var p = 0; p < runs.Length; p++)
                {
                    first[p].Add(runs[p].FirstFrameMs);
                    mapped[p].Add(runs[p].MappedMs);
                    toFrame[p].Add(runs[p].FirstFrameMs - runs[p].MappedMs);
                    peak[p].Add(runs[p].PeakMb);
                }
                ratios[0].Add(runs[0].FirstFrameMs / runs[1].FirstFrameMs);
                ratios[1].Add(runs[0].FirstFrameMs / runs[2].FirstFrameMs);
                ratios[2].Add(runs[0].FirstFrameMs / runs[3].FirstFrameMs);
                ratios[3].Add(runs[0].FirstFrameMs / runs[4].FirstFrameMs);
                for (var c = 0; c < comparedRatios.Length; c++) comparedRatios[c].Add(runs[Compared + c].FirstFrameMs / runs[2].FirstFrameMs);
            }

            output.WriteLine(Invariant($"start to first frame, seen through X DAMAGE: `{app} --data-dir DIR --input SCRIPT` (SCRIPT: wait {BareWindow.ShowSeconds}, quit) against `{bareWindow}`, `{bareWindow} {BareWindow.PanelArgument}` (also with {WindowLibrary.ComposeFileVariable}=/dev/null, as the app opens its window) and the app with {AtSpiBridge.DisableVariable}=1{(compared.Count > 0 ? " and what is compared" : "")}; {Rounds} rounds of them all, interleaved, after one not counted; load average {load.Min:0.0}..{load.Max:0.0}"));
            for (var c = 0; c < compared.Count; c++)
                output.WriteLine(Invariant($"  compared {c + 1}: {compared[c]}"));
            for (var p = 0; p < programs.Count; p++)
                output.WriteLine(Invariant($"  {programs[p].Name,-22} to first frame {first[p].MedianMinMax()}; to its window's map {mapped[p].Median:0.0} ms, map to first frame {toFrame[p].MedianMinMax()}"));
            output.WriteLine(Invariant($"  app / bare clear only, round by round       {ratios[0].MedianMinMax("0.00")}"));
            output.WriteLine(Invariant($"  app / bare panel and text, round by round   {ratios[1].MedianMinMax("0.00")}  {Verdict(ratios[1].Median <= FirstFrameTargetRatio, Invariant($"{FirstFrameTargetRatio:0.0#} x"))}"));
            output.WriteLine(Invariant($"  app / bare panel and text with no compose table either, round by round   {ratios[3].MedianMinMax("0.00")}"));
            for (var c = 0; c < comparedRatios.Length; c++)
                output.WriteLine(Invariant($"  compared {c + 1} / bare panel and text, round by round {comparedRatios[c].MedianMinMax("0.00")}"));
            // Without a session bus the two runs are the same program: their ratio is the machine's noise, and no verdict.
            var exposed = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 };
            var verdict = exposed ? Verdict(ratios[2].Median <= ExposureTargetRatio, Invariant($"{ExposureTargetRatio:0.0#} x")) : "[no target: the same program twice]";
            output.WriteLine(Invariant($"  app / app not exposed (accessibility bus; {(exposed ? "a session bus named" : "no session bus named, so nothing is exposed")})   {ratios[2].MedianMinMax("0.00")}  {verdict}"));
            WhereTheStartGoes(output, first[0].Median - first[2].Median);
            output.WriteLine(Invariant($"peak resident memory at the start (VmHWM, {BareWindow.ShowSeconds} s of frames, last read just before exit)"));
            for (var p = 0; p < programs.Count; p++)
                output.WriteLine(Invariant($"  {programs[p].Name,-22} {peak[p].MedianMinMax()}"));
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

    private sealed record ChildRun(double FirstFrameMs, double MappedMs, double PeakMb, string? Failure);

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

    private static ChildRun Child(DamageTimer timer, string file, string[] args, (string Name, string Value)? variable = null)
    {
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
        if (variable is var (name, value)) info.Environment[name] = value;

        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var status = $"/proc/{process.Id}/status";
        long hwm = 0, rss = 0;
        using var memory = new Timer(_ => ReadMemory(status, ref hwm, ref rss), null, 0, 5);
        var times = timer.Watch(() => process.HasExited, TimeSpan.FromMilliseconds(TimeoutMilliseconds));
        if (!process.WaitForExit(TimeoutMilliseconds))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return new ChildRun(0, 0, 0, $"{Describe(file, args)} did not exit within {TimeoutMilliseconds / 1000} s");
        }
        memory.Change(Timeout.Infinite, Timeout.Infinite);
        _ = stdout.Result;
        if (process.ExitCode != 0)
            return new ChildRun(0, 0, 0, $"{Describe(file, args)} exited with {process.ExitCode}: {Tail(stderr.Result)}");
        if (times is not { Mapped: { } map, FirstFrame: { } frame })
            return new ChildRun(0, 0, 0, $"{Describe(file, args)}: no first frame was seen on the display ({(times.Mapped == null ? "no window was mapped" : "its window never changed")})");
        return new ChildRun(Microseconds(start, frame) / 1000, Microseconds(start, map) / 1000, Math.Max(hwm, rss) / 1024.0, null);
    }

    /// <summary>Reads VmHWM and VmRSS (kB) from a /proc status file; keeps the largest seen; silent once the process is gone.</summary>
    internal static void ReadMemory(string status, ref long hwm, ref long rss)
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
