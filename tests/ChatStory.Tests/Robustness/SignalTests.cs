using System.Diagnostics;
using System.Text.Json;
using ChatStory.Persistence;
using ChatStory.Tests.App;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.Robustness;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) sent to the real executable in the middle of a run, headless and in a window:
/// the run stops cleanly, its trace complete to the last line, the save as it was, the status 128 + the signal.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class SignalTests
{
    [Theory]
    [InlineData(true, "TERM", 143)]
    [InlineData(true, "INT", 130)]
    [InlineData(false, "TERM", 143)]
    [InlineData(false, "INT", 130)]
    public async Task A_stop_signal_ends_the_run_with_its_trace_whole_and_the_save_kept(bool headless, string signal, int status)
    {
        if (!headless) NeedsDisplay.Require();
        Assert.SkipUnless(OperatingSystem.IsLinux(), "signals are sent with kill(1) and env(1) of a Linux system");
        using var dir = new DataDir();
        var trace = dir.File("trace.jsonl");
        var script = dir.File("script");
        File.WriteAllText(script, "wait 86400\n"); // a day: longer than any test waits, headless or not
        var save = dir.File(DataManager.key);

        // env resets the signal to its default action: a child started from a background job inherits SIGINT ignored.
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "chatstory.dll"), "--data-dir", dir.Path, "--trace", trace, "--input", script })
            start.ArgumentList.Add(a);
        if (headless) start.ArgumentList.Add("--headless");
        using var child = Process.Start(start)!;
        var token = TestContext.Current.CancellationToken;
        var stderr = child.StandardError.ReadToEndAsync(token);
        _ = child.StandardOutput.ReadToEndAsync(token);
        try
        {
            // The boot screen saves the story within its first frames; a moment later the run is well under way.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(save) && waited.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(save), "the run never saved");
            Thread.Sleep(1000);
            var saved = File.ReadAllBytes(save);
            using (var kill = Process.Start("kill", ["-s", signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not stop");

            Assert.Equal(status, child.ExitCode);
            var text = File.ReadAllText(trace);
            Assert.EndsWith("\n", text);
            var kinds = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()).ToList();
            Assert.Contains("screen", kinds);
            Assert.Contains("save", kinds);
            Assert.Contains($"stopped by SIG{signal}", await stderr);
            Assert.Equal(saved, File.ReadAllBytes(save));
            Assert.Equal(AppRun.Lines, new FileSaveStore(dir.Path).Load<Data>(DataManager.key).messageslist.Count);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }
}
