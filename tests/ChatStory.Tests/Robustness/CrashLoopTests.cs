using System.Diagnostics;
using System.Runtime.CompilerServices;
using ChatStory.Bench;
using ChatStory.Persistence;

namespace ChatStory.Tests.Robustness;

/// <summary>
/// A child process saves the game data over and over, alternating two records, and is killed with
/// SIGKILL at random moments; after every kill the save file must hold one of the two records whole,
/// and the next child must load that same record.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class CrashLoopTests(ITestOutputHelper output)
{
    private const int Kills = 400;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);

    [SaveLoopFact]
    public async Task A_save_killed_at_any_moment_leaves_one_of_the_two_records()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("CHATSTORY_CRASH_SEED"), out var s) ? s : Random.Shared.Next();
        var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var perLane = (Kills + lanes - 1) / lanes;
        output.WriteLine($"seed {seed} (set CHATSTORY_CRASH_SEED to replay the kill moments); {lanes} lanes of {perLane} kills");

        var results = await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() => Lane(seed, lane, perLane))));

        var seen = results.SelectMany(r => r.Seen).GroupBy(m => m).ToDictionary(g => g.Key, g => g.Count());
        output.WriteLine($"after {results.Sum(r => r.Seen.Count)} kills: A {seen.GetValueOrDefault("A")}, B {seen.GetValueOrDefault("B")}; "
            + $"{results.Sum(r => r.TempFilesLeft)} temporary files left behind; {results.Sum(r => r.KilledBeforeReady)} kills before the loop began");
        // both records were written, so the kills did land between and inside saves
        Assert.True(seen.GetValueOrDefault("A") > 0 && seen.GetValueOrDefault("B") > 0, $"seed {seed}: the save never changed between kills");
    }

    private sealed record LaneResult(List<string> Seen, int TempFilesLeft, int KilledBeforeReady);

    private static LaneResult Lane(int seed, int lane, int kills)
    {
        var random = new Random(seed + lane);
        var folder = Path.Combine(Path.GetTempPath(), "chatstory-crash-" + Guid.NewGuid().ToString("N"));
        var store = new FileSaveStore(folder);
        store.Save(SaveLoop.Record(SaveLoop.MarkerA), DataManager.key);
        var expected = SaveLoop.MarkerA;
        var seen = new List<string>();
        var beforeReady = 0;
        try
        {
            for (var kill = 0; kill < kills; kill++)
            {
                string Where() => $"seed {seed}, lane {lane}, kill {kill}";
                using var child = SaveLoopProcess.Start(folder);
                // Mostly the kill falls inside the save loop; sometimes anywhere from start-up on.
                var early = random.Next(8) == 0;
                var delayUs = early ? random.Next(0, 150_000) : random.Next(0, 20_000);
                if (!early)
                {
                    var loaded = SaveLoopProcess.ReadLine(child, ChildTimeout, Where);
                    Assert.True(loaded == $"loaded {expected}", $"{Where()}: the child reported '{loaded}' where the save holds record {expected}");
                    var ready = SaveLoopProcess.ReadLine(child, ChildTimeout, Where);
                    Assert.True(ready == "ready", $"{Where()}: the child reported '{ready}' instead of ready");
                }
                Pause(delayUs);
                if (child.HasExited) Assert.Fail($"{Where()}: the child exited by itself with code {child.ExitCode}: {child.StandardError.ReadToEnd()}");
                child.Kill();
                child.WaitForExit();
                if (early && !SawReady(child)) beforeReady++;

                foreach (var name in Directory.GetFileSystemEntries(folder).Select(Path.GetFileName))
                    Assert.True(name == DataManager.key || name!.StartsWith(DataManager.key + AtomicFile.TempMarker, StringComparison.Ordinal),
                        $"{Where()}: unexpected file {name} in the data folder");
                Assert.True(store.Exists(DataManager.key), $"{Where()}: the save file is gone after a kill {delayUs} us in");
                Data data;
                try
                {
                    data = store.Load<Data>(DataManager.key);
                }
                catch (SaveStoreException e)
                {
                    throw new Xunit.Sdk.XunitException($"{Where()}: after a kill {delayUs} us in, the save does not decode: {e.Message}");
                }
                var marker = SaveLoop.MarkerOf(data);
                Assert.True(marker != null, $"{Where()}: after a kill {delayUs} us in, the save decodes to neither record");
                seen.Add(marker!);
                expected = marker!;
            }
            var temps = Directory.GetFiles(folder).Length - 1;
            return new LaneResult(seen, temps, beforeReady);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool SawReady(Process child)
    {
        var rest = child.StandardOutput.ReadToEnd();
        return rest.Contains("ready", StringComparison.Ordinal);
    }

    private static void Pause(int microseconds)
    {
        var until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        if (microseconds > 2000) Thread.Sleep(microseconds / 1000 - 1);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }
}

/// <summary>Runs only where the bench executable has the save-loop command; skips with the reason otherwise.</summary>
public sealed class SaveLoopFactAttribute : FactAttribute
{
    public SaveLoopFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (SaveLoopProcess.Missing.Value is { } why) Skip = why;
    }
}

/// <summary>`dotnet chatstory-bench.dll save-loop --data-dir DIR`, from beside the test assembly.</summary>
internal static class SaveLoopProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "chatstory-bench.dll");

    public static Process Start(string dataDir)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Executable, "save-loop", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
    }

    public static string? ReadLine(Process child, TimeSpan timeout, Func<string> where)
    {
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout))
        {
            child.Kill();
            throw new TimeoutException($"{where()}: the child said nothing for {timeout.TotalSeconds} s");
        }
        if (line.Result == null)
        {
            child.WaitForExit();
            throw new Xunit.Sdk.XunitException($"{where()}: the child exited with code {child.ExitCode}: {child.StandardError.ReadToEnd()}");
        }
        return line.Result;
    }

    /// <summary>Why the crash test cannot run here, or null when the executable takes save-loop.</summary>
    public static readonly Lazy<string?> Missing = new(() =>
    {
        if (!File.Exists(Executable)) return $"no {Executable}";
        var folder = Path.Combine(Path.GetTempPath(), "chatstory-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var child = Start(folder);
            var first = child.StandardOutput.ReadLineAsync();
            if (!first.Wait(ChildTimeoutForProbe))
            {
                child.Kill();
                return null; // let the test run and report the silence
            }
            if (first.Result != null)
            {
                child.Kill();
                child.WaitForExit();
                return null;
            }
            child.WaitForExit();
            var error = child.StandardError.ReadToEnd();
            return child.ExitCode == 2 && error.Contains("unrecognized", StringComparison.OrdinalIgnoreCase)
                ? $"chatstory-bench does not know the save-loop command: {error.Trim()}"
                : null;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    });

    private static readonly TimeSpan ChildTimeoutForProbe = TimeSpan.FromSeconds(30);
}
