using System.Diagnostics;
using ChatStory.Tests.EndToEnd;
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
        // A hundred days: longer than any test waits, in a window or headless, where an idle frame takes under a
        // microsecond and a day of the story's time passes in about a second.
        File.WriteAllText(script, string.Concat(Enumerable.Repeat("wait 86400\n", 100)));
        var save = dir.File(DataManager.key);

        string[] args = ["--data-dir", dir.Path, "--trace", trace, "--input", script, .. (headless ? new[] { "--headless" } : [])];
        var (started, stderr) = ChildApp.StartWithDefaultSignals("INT,TERM", args);
        using var child = started;
        try
        {
            // The boot screen saves the story within its first frames; a moment later the run is well under way.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(save) && waited.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(save), "the run never saved");
            Thread.Sleep(1000);
            var saved = File.ReadAllBytes(save);
            ChildApp.Signal(child, signal);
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
