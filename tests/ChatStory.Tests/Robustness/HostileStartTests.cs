using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ChatStory.Persistence;
using ChatStory.Tests.App;
using ChatStory.Tests.EndToEnd;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.Robustness;

/// <summary>The real executable started in a hostile setting: a closed standard output, a signal at once.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class HostileStartTests
{
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trace_to_a_closed_standard_output_is_one_line_and_status_2_and_the_story_still_saves(bool headless)
    {
        if (!headless) NeedsDisplay.Require();
        Assert.SkipUnless(OperatingSystem.IsLinux(), "closes the descriptor with sh(1)");
        using var dir = new DataDir();
        var script = dir.File("script");
        File.WriteAllText(script, "wait 5\ntap next\nwait 1\nquit\n");
        string[] args = ["--data-dir", dir.Path, "--input", script, "--trace", "-", .. headless ? new[] { "--headless" } : []];

        // sh runs the app with its standard output closed (">&-"), as a parent that closed it would.
        var (exit, stderr) = ChildApp.RunVia(["sh", "-c", "exec \"$@\" >&-", "sh"], _ => { }, args);

        Assert.True(exit == 2, $"exit {exit}: {stderr}");
        Assert.DoesNotContain("Unhandled", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Contains("trace cannot be written", Assert.Single(Lines(stderr), l => l.Contains("trace", StringComparison.Ordinal)));
        Assert.True(new FileSaveStore(dir.Path).Load<Data>(DataManager.key).messageslist.Count > 0, "the story did not save");
    }

    [Fact]
    public async Task A_stop_signal_that_comes_before_the_command_line_is_read_still_ends_the_run_cleanly_with_its_trace()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "reads /proc and sends signals with kill(1)");
        using var dir = new DataDir();
        var trace = dir.File("trace.jsonl");
        var script = dir.File("script");
        File.WriteAllText(script, "wait 86400\n");
        var (started, stderr) = ChildApp.StartWithDefaultSignals("INT,TERM,HUP", "--headless", "--data-dir", dir.Path, "--trace", trace, "--input", script);
        using var child = started;
        try
        {
            // The moment the app catches SIGHUP (the runtime itself leaves it alone) its stop handlers are in. They must come
            // before anything else the app does: the app's own library, which the command line's checks load, is not loaded yet.
            var watch = Stopwatch.StartNew();
            var caught = false;
            string maps = "";
            while (!caught && !child.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                caught = CatchesSigHup(child.Id);
                if (caught) maps = File.ReadAllText($"/proc/{child.Id}/maps");
            }
            Assert.True(caught, "the app never caught SIGHUP");
            Assert.DoesNotContain("ChatStory.App.dll", maps);

            ChildApp.Signal(child, "TERM");
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not stop");

            Assert.Equal(143, child.ExitCode);
            Assert.Contains("stopped by SIGTERM", await stderr);
            var text = File.ReadAllText(trace);
            Assert.EndsWith("\n", text);
            foreach (var line in Lines(text)) JsonDocument.Parse(line).Dispose();
            Assert.Contains("\"kind\":\"screen\"", text);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }

    // Another user's file planted as the save in a shared folder (sticky, writable by all, as /tmp): three runs of the
    // reader leave it as it was and leave nothing beside it, neither a copy nor a moved-aside file.
    [Theory]
    [InlineData("a damaged file")]
    [InlineData("a link to a damaged file")]
    [InlineData("a dangling link")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Another_users_file_planted_as_the_save_in_a_shared_folder_is_never_copied_moved_or_written(string planted)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root", "runs the app as another user (nobody) with setpriv, which needs root");
        var asNobody = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/nonexistent" };
        var dll = Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
        Assert.SkipUnless(CanRead(asNobody, dll), "the test build is not readable by nobody");
        using var dir = new DataDir();
        using var elsewhere = new DataDir();
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0x3FF | UnixFileMode.StickyBit);
        var save = dir.File(DataManager.key);
        var damaged = "not a save at all\n"u8.ToArray();
        var victim = elsewhere.File("theirs");
        switch (planted)
        {
            case "a damaged file": File.WriteAllBytes(save, damaged); break;
            case "a link to a damaged file": File.WriteAllBytes(victim, damaged); File.CreateSymbolicLink(save, victim); break;
            default: File.CreateSymbolicLink(save, victim); break;
        }

        for (var run = 1; run <= 3; run++)
        {
            var (exit, stderr) = ChildApp.RunVia(asNobody, _ => { }, "--headless", "--data-dir", dir.Path, "--seconds", "6");
            Assert.True(exit == 0, $"run {run}: exit {exit}: {stderr}");
            Assert.Single(Lines(stderr), l => l.Contains(save, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir.Path), n => Path.GetFileName(n).StartsWith(DataManager.key + ".", StringComparison.Ordinal));
        if (planted == "a damaged file") Assert.Equal(damaged, File.ReadAllBytes(save));
        else Assert.Equal(victim, new FileInfo(save).LinkTarget);
        if (planted == "a link to a damaged file") Assert.Equal(damaged, File.ReadAllBytes(victim));
        if (planted == "a dangling link") Assert.False(File.Exists(victim));
    }

    private static bool CanRead(string[] asUser, string path)
    {
        using var p = Process.Start(new ProcessStartInfo(asUser[0], [.. asUser[1..], "test", "-r", path]))!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private static bool CatchesSigHup(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigCgt:", StringComparison.Ordinal));
            return line != null && (ulong.Parse(line["SigCgt:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 1) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
