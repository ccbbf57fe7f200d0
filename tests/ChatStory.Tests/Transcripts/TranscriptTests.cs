using System.Globalization;
using System.Runtime.CompilerServices;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Scripting;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Transcripts;

/// <summary>
/// The timeline pinned: on which frame a script's taps land for a frame rate and its waits, and a whole reading's trace
/// kept as a reviewed file (<c>reading.jsonl</c> beside this test), compared event for event, so that a frame's shift
/// anywhere fails. A change that means to alter the trace rewrites the file with
/// <c>CHATSTORY_ACCEPT_TRANSCRIPTS=1 dotnet test --filter TranscriptTests</c>, and the diff is reviewed with it.
/// </summary>
public sealed class TranscriptTests(ITestOutputHelper output)
{
    /// <summary>Each wait counts the frames about to run: a tap after waits adding up to W seconds lands on frame 1 + W x fps (a wait shorter than a frame: the next frame).</summary>
    [Theory]
    [InlineData(60, "0", new long[] { 1 })]
    [InlineData(60, "0.01", new long[] { 2 })]
    [InlineData(60, "1", new long[] { 61 })]
    [InlineData(60, "0.25 0.25 0.5", new long[] { 16, 31, 61 })]
    [InlineData(60, "5.5", new long[] { 331 })]
    [InlineData(30, "0.01", new long[] { 2 })]
    [InlineData(30, "1 0.5", new long[] { 31, 46 })]
    [InlineData(10, "0.5", new long[] { 6 })]
    [InlineData(10, "0.05 0.05", new long[] { 2, 3 })]
    [InlineData(144, "1 0.25", new long[] { 145, 181 })]
    [InlineData(1, "3", new long[] { 4 })]
    public void A_scripted_tap_lands_on_the_frame_its_waits_reach(int fps, string waits, long[] frames)
    {
        var script = waits.Split(' ').SelectMany(w => new[] { $"wait {w}", "tap next" }).ToArray();
        using var app = new AppRun(fps: fps, ads: false);
        app.Host.Run(InputScript.Parse(script, "script", windowed: false));

        Assert.Equal(frames, app.Of("tap").Select(e => e.Frame));
    }

    private static string[] Reading()
    {
        var lines = new List<string> { "wait 5.5" };
        for (var i = 0; i < 400; i++) lines.AddRange(["tap next", "wait 0.15"]);
        lines.AddRange(["wait 4", "tap rate", "wait 0.5", "tap share", "wait 0.5", "tap again", "wait 6", "tap next", "wait 2", "pause", "wait 1", "resume", "wait 0.5"]);
        return [.. lines];
    }

    private static string Golden([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "reading.jsonl");

    [Fact]
    public void A_whole_reading_traces_event_for_event_what_its_reviewed_transcript_says()
    {
        var trace = new StringWriter();
        using (var dir = new DataDir())
        using (var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir.Path, Ads = true, AdSeconds = 1, Seed = 3 }, trace))
            host.Run(InputScript.Parse(Reading(), "reading", windowed: false));
        var actual = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        var golden = Golden();
        if (Environment.GetEnvironmentVariable("CHATSTORY_ACCEPT_TRANSCRIPTS") == "1")
        {
            File.WriteAllLines(golden, actual);
            output.WriteLine($"wrote {actual.Length} events to {golden}");
        }
        Assert.True(File.Exists(golden), $"no transcript at {golden}");
        var expected = File.ReadAllLines(golden);
        var first = Enumerable.Range(0, Math.Max(expected.Length, actual.Length))
            .FirstOrDefault(i => i >= expected.Length || i >= actual.Length || expected[i] != actual[i], -1);
        if (first < 0) return;
        var written = Path.Combine(Path.GetTempPath(), "chatstory-reading-" + Guid.NewGuid().ToString("N")[..8] + ".jsonl");
        File.WriteAllLines(written, actual);
        string At(string[] lines, int i) => i < lines.Length ? lines[i] : "(ends)";
        Assert.Fail(string.Create(CultureInfo.InvariantCulture,
            $"the reading's trace differs from {golden} first at event {first + 1} of {expected.Length} ({actual.Length} now; the whole run is in {written}):\n"
            + $"  reviewed: {At(expected, first)}\n  now:      {At(actual, first)}"));
    }
}
