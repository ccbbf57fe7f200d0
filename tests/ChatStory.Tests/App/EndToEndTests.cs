/*
 * Starts chatstory.dll in its own process with a generated input script, then checks the trace
 * file it wrote. The script reads all 221 lines, uses the end screen, pauses, resumes and quits.
 * The trace is parsed into Line records, and IndexOf searches forward from the previous find, so a
 * chain of finds also proves the order of events. Start supplies the exit code and the error text
 * and puts a limit on how long the process may run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace ChatStory.Tests.App;

/// <summary>The real executable, started as a process, on a scripted read of the whole story.</summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// Holds the three fields read from all trace entries; the others vary by kind and stay in
    /// Json.
    /// </summary>
    private sealed record Line(double T, long Frame, string Kind, JsonElement Json)
    {
        /// <summary>
        /// Yields null for an absent or non-string field, so it can be used in searches across
        /// kinds. Int throws instead and suits only entries known to have the field.
        /// </summary>
        public string? Text(string key) => Json.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        public int Int(string key) => Json.GetProperty(key).GetInt32();
    }

    [Fact]
    public void AScriptedReadThroughTheWholeAppIsTracedInOrderAndOnTime()
    {
        using var dir = new DataDir();
        var script = new StringBuilder("# boot (about 3.3 s), then the intro's second and its fade\nwait 5\n");
        // The first tap leaves the intro. Two lines come by themselves, one on opening and one
        // half a second later, so 219 taps are needed for the rest; the one to spare has no effect
        // after the end.
        for (var i = 0; i < 221; i++) script.Append("tap next\nwait 0.05\n");
        // The end screen needs about 3.1 seconds after the last line, hence the 4. Rate goes first
        // because its dialog covers share and again.
        script.Append("wait 4\ntap rate\nwait 0.1\ntap share\nwait 0.1\ntap again\nwait 0.5\npause\nwait 0.1\nresume\nwait 0.1\nquit\n");
        var input = dir.File("read.txt");
        File.WriteAllText(input, script.ToString());
        var tracePath = dir.File("trace.jsonl");

        var (exit, stderr) = Start("--headless", "--ads", "off", "--data-dir", dir.Path, "--input", input, "--trace", tracePath, "--seed", "3");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        var trace = File.ReadAllLines(tracePath).Select(l =>
        {
            // Clone detaches the element from its JsonDocument, so it can be kept after the parse.
            var json = JsonDocument.Parse(l).RootElement.Clone();
            return new Line(json.GetProperty("t").GetDouble(), json.GetProperty("frame").GetInt64(), json.GetProperty("kind").GetString()!, json);
        }).ToList();
        // Fails the test when nothing matches, so callers may index the trace with the result
        // directly. The entry at from is itself included in the search.
        int IndexOf(Func<Line, bool> match, int from = 0)
        {
            var i = trace.FindIndex(from, l => match(l));
            Assert.True(i >= 0, "missing from the trace");
            return i;
        }

        var bubbles = trace.Where(l => l.Kind == "bubble").ToList();
        Assert.Equal(Enumerable.Range(0, 221), bubbles.Select(b => b.Int("index")));
        var last = bubbles[^1];
        var lastAt = trace.IndexOf(last);

        var ending = IndexOf(l => l.Kind == "sound" && l.Text("cue") == "ending", lastAt);
        Assert.Equal(last.Frame, trace[ending].Frame);
        // The entry directly before the ending must be the last line's own sound, so nothing may
        // be traced between the two.
        Assert.Equal("softAlert", trace[ending - 1].Text("cue"));

        var panel = trace[IndexOf(l => l.Kind == "show" && l.Text("node") == "blackPanel", ending)];
        Assert.Equal(1.0, panel.T - last.T, 3);

        var endShown = trace.Where(l => l.Kind == "show" && l.Frame > panel.Frame).Take(4).ToList();
        Assert.Equal(["rate", "endText", "againButton", "shareButton"], endShown.Select(l => l.Text("node")));
        Assert.Single(endShown.Select(l => l.Frame).Distinct());
        // The blackout takes 94 frames and the pause after it 30. At 60 frames a second that is
        // 124 / 60, about 2.07 seconds.
        Assert.InRange(endShown[0].T - panel.T, 2.0, 2.2);

        // a tap is traced once its effects are
        var rateTap = trace.Single(l => l.Kind == "tap" && l.Text("control") == "rate");
        Assert.True(rateTap.Frame > endShown[0].Frame);
        // Sounds are left out so that the sequence holds only the effects of the tap, with the
        // tap's own entry last.
        var rateFrame = trace.Where(l => l.Frame == rateTap.Frame && l.Kind != "sound").ToList();
        Assert.Equal(["save", "url", "hide", "tap"], rateFrame.Select(l => l.Kind));
        Assert.Equal("http://store.example.com/store/apps/details?id=com.elevenminutes.chatstory", rateFrame[1].Text("address"));
        Assert.Equal("rate", rateFrame[2].Text("node"));
        var rateAt = trace.IndexOf(rateTap);

        var share = IndexOf(l => l.Kind == "share", rateAt);
        Assert.StartsWith("Jenny had to kill her 6yo daughter. Read this horror chat story!\n\nhttp://", trace[share].Text("text"));
        var intro = IndexOf(l => l.Kind == "screen" && l.Text("name") == "IntroScreen", share);
        // These finds start at the second intro, so they belong to the script's pause and resume:
        // first a schedule, then a clear with a cancel right behind it.
        var schedule = IndexOf(l => l.Kind == "notification" && l.Text("action") == "schedule", intro);
        var clear = IndexOf(l => l.Kind == "notification" && l.Text("action") == "clear", schedule);
        Assert.Equal("cancel", trace[clear + 1].Text("action"));

        // Boot opens the intro once and again opens it a second time, while the chat is opened
        // only once.
        Assert.Equal(2, trace.Count(l => l.Kind == "screen" && l.Text("name") == "IntroScreen"));
        Assert.Single(trace, l => l.Kind == "screen" && l.Text("name") == "ChatScreen");
        Assert.True(File.Exists(dir.File("data1ZQ")));
    }

    private static (int Exit, string Stderr) Start(params string[] args)
    {
        // The program is expected beside the test assembly and is run through the dotnet host, so
        // it must have been built into the same output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "chatstory.dll");
        Assert.True(File.Exists(dll), $"no {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs. A full pipe would block the child, and
        // it would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no child process outlives the failed test.
            // Assert.Fail throws, so the exit code is not read on this path.
            process.Kill(entireProcessTree: true);
            Assert.Fail("chatstory did not finish within 60 s");
        }
        process.WaitForExit();
        // Result waits until the error stream has reached its end, so the text is complete.
        return (process.ExitCode, stderr.Result);
    }
}
