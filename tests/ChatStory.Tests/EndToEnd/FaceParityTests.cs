/*
 * Plays each named script twice, first through WindowedApp and then through HeadlessHost, and
 * compares the two traces as lines of text. Run turns a case name into options, a script and a
 * fragment its trace must contain. The window writes its trace to a file under a temporary
 * directory and the headless host writes to a string, so both are complete before they are
 * compared.
 */
using ChatStory.Comforts;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Scripting;
using ChatStory.Runtime;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// Both faces run one frame driver: the same script on a manual clock gives the same frames, so a window's trace
/// and a headless run's trace are the same, event for event (kind, frame, time and every field, in order).
/// </summary>
public sealed class FaceParityTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chatstory-parity-").FullName;

    public void Dispose()
    {
        // An IOException only leaves the directory behind; any other exception still reaches the
        // test runner.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Fragments that drop a line from the window's trace only; the same line in the headless trace
    /// would fail the comparison. The text has no closing quote, so it matches whatever follows it.
    /// </summary>
    private static readonly string[] FaceOnly = ["\"kind\":\"log\",\"text\":\"No sound device"];

    /// <summary>
    /// Each name needs an arm in Run, which throws for an unknown one; "autoplay" is also matched
    /// by name in the test.
    /// </summary>
    public static TheoryData<string> Runs() => new("ads off", "ads on, under covers", "autoplay");

    private static (HostOptions Options, string Shows, string[] Script) Run(string name) => name switch
    {
        "ads off" => (new HostOptions { Ads = false }, "\"kind\":\"key\"",
        [
            "wait 5.5", "tap next", "wait 0.7", "key space", "tap next", "wait 0.3", "key right", "key pagedown", "wait 0.5",
            "key up", "key home", "key end", "wait 0.2", "key f1", "wait 0.4", "tap next", "key escape", "wait 0.3",
            "tap mute", "wait 0.1", "key tab", "key enter", "wait 1", "pause", "wait 2", "resume", "wait 0.5", "tap next", "wait 1",
        ]),
        "ads on, under covers" => (new HostOptions { Ads = true }, "\"ignored\":true",
        [
            "wait 5.5", "tap next", "wait 0.5", "tap next", "key space", "wait 2.5", "key escape", "wait 3", "key escape", "wait 1",
            "key space", "tap next", "key right", "wait 1", "key f1", "wait 0.2", "key down", "tap close-help", "wait 0.5",
        ]),
        // Autoplay holds under the ad, which in a window stays up until the reader closes it.
        "autoplay" => (new HostOptions { Ads = true }, "\"auto\":true", ["wait 18", "tap close-ad", "wait 12", "key a", "wait 2", "key a", "wait 5"]),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_window_on_a_manual_clock_traces_event_for_event_what_the_headless_face_traces(string name)
    {
        NeedsDisplay.Require();
        var (options, shows, lines) = Run(name);
        options = options with { Seed = 5 };
        var script = InputScript.Parse(lines, "script", windowed: true);
        // Separate data directories keep what the window run stores from reaching the headless
        // run.
        var windowOptions = options with { DataDir = Path.Combine(_dir, "window"), TracePath = Path.Combine(_dir, "window.jsonl") };
        var headlessOptions = options with { DataDir = Path.Combine(_dir, "headless"), Headless = true };
        if (name == "autoplay")
            foreach (var o in new[] { windowOptions, headlessOptions })
                HostStorage.Preferences(o, new RecordingLog()).Set(ReaderSettings.Autoplay, true);

        var stderr = new StringWriter();
        Assert.Equal(0, WindowedApp.Run(windowOptions, script, stderr, new ManualClock(60)));
        var headless = new StringWriter();
        using (var host = new HeadlessHost(headlessOptions, headless))
            host.Run(script);

        // What the window says of its own devices has no counterpart without one.
        var window = File.ReadAllLines(windowOptions.TracePath!).Where(l => !FaceOnly.Any(l.Contains)).ToArray();
        // The empty entries go because a final newline would leave one here, while
        // File.ReadAllLines gives none.
        var alone = headless.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the shared length is searched, and -1 means no difference there. With 50 and 52
        // events whose first 50 agree, nothing is printed and the equality check below still
        // fails.
        var first = Enumerable.Range(0, Math.Min(window.Length, alone.Length)).FirstOrDefault(i => window[i] != alone[i], -1);
        if (first >= 0) output.WriteLine($"first difference at event {first}:\n  window:   {window[first]}\n  headless: {alone[first]}");
        Assert.Equal(alone, window);
        // Two traces that are equally short, or that both miss what the case is about, would pass
        // the equality check alone.
        Assert.True(alone.Length > 40, $"only {alone.Length} events");
        Assert.Contains(alone, l => l.Contains(shows, StringComparison.Ordinal));
    }
}
