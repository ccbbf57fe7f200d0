using ChatStory.Desktop.Hosting;
using System.Diagnostics;
using System.Text.Json;
using ChatStory.Desktop;
using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Window;
using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.Window;
using Raylib_cs;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// Runs the app in a real window (under the virtual screen CI provides) on a manual clock, taps through boot,
/// intro and a few lines, and checks its screenshots (not blank, bubbles on the sides they belong to) and its
/// trace against the same script run headless. Also starts the real executable without a display.
/// </summary>
public sealed class WindowEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chatstory-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_scripted_window_run_draws_boot_intro_and_chat_and_traces_what_the_same_script_traces_headless()
    {
        NeedsDisplay.Require();
        string[] lines =
        [
            "wait 1.5", $"screenshot {Shot("boot")}", "wait 4.5", $"screenshot {Shot("intro")}", "wait 0.2",
            // taken as it stands when the line is reached, before the tap in the same instant
            $"screenshot {Shot("beforeTap")}", "tap next", "wait 5.5", "tap close-ad", "wait 1",
            "key space", "tap next", "key right", "wait 1", $"screenshot {Shot("chat")}", "wait 0.2",
        ];
        var script = InputScript.Parse(lines, "script", windowed: true);
        var windowTrace = Path.Combine(_dir, "window.jsonl");
        var stderr = new StringWriter();
        var watch = Stopwatch.StartNew();
        var exit = WindowedApp.Run(Options(Path.Combine(_dir, "window"), windowTrace), script, stderr, new ManualClock(60));
        output.WriteLine($"14.6 s of story in {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        foreach (var name in new[] { "boot", "intro", "chat" })
            Assert.True(Spread(Shot(name)) > 20, $"{name} screenshot looks blank");
        var (same, differ) = (Differing(Shot("intro"), Shot("beforeTap")), Differing(Shot("intro"), Shot("chat")));
        output.WriteLine($"pixels differing from the intro: {same:P1} just before the tap, {differ:P1} on the chat");
        Assert.True(same < 0.02 && differ > 0.2, $"the screenshot before the tap differs from the intro in {same:P1} of its pixels");

        // Lines 1 and 2 are Jenny's (right), 3 to 5 Matt's (left).
        var jenny = Count(Shot("chat"), Palette.Outgoing, 0.5f, 1f);
        var mattLeft = Count(Shot("chat"), Palette.Incoming[0].Body, 0f, 0.5f);
        var mattRight = Count(Shot("chat"), Palette.Incoming[0].Body, 0.82f, 1f);
        Assert.True(jenny > 2000, $"outgoing bubbles on the right: {jenny} pixels");
        Assert.True(mattLeft > 2000, $"incoming bubbles on the left: {mattLeft} pixels");
        Assert.True(mattRight < mattLeft / 20, "incoming bubbles reach the right edge");
        Assert.True(Count(Shot("chat"), Palette.Outgoing, 0f, 0.15f) < jenny / 50, "outgoing bubbles reach the left edge");

        var headlessTrace = new StringWriter();
        using (var host = new HeadlessHost(Options(Path.Combine(_dir, "headless"), null) with { Headless = true }, headlessTrace))
            host.Run(script);
        var windowKinds = Kinds(File.ReadAllLines(windowTrace));
        var headlessKinds = Kinds(headlessTrace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        output.WriteLine($"window: {string.Join(" ", windowKinds)}");
        Assert.Equal(headlessKinds, windowKinds);
        Assert.Superset(new SortedSet<string> { "sound", "listenerVolume", "bubble", "ad", "tap", "key", "screen" }, windowKinds);
        Assert.Equal(5, File.ReadAllLines(windowTrace).Count(l => l.Contains("\"kind\":\"bubble\"")));
    }

    private static HostOptions Options(string dataDir, string? trace) =>
        new() { DataDir = dataDir, TracePath = trace, Seed = 3, FontPath = null, Ads = true };

    private static SortedSet<string> Kinds(IEnumerable<string> lines) =>
        new(lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!), StringComparer.Ordinal);

    /// <summary>The picture drawn right after the frame that opens the chat: its header, footer and first line, never the black panel.</summary>
    [Fact]
    public void The_first_picture_after_Start_reading_is_the_chat()
    {
        NeedsDisplay.Require();
        var script = InputScript.Parse(["wait 5.5", "tap next", "wait 0.01", $"screenshot {Shot("first")}", "wait 0.05"], "script", windowed: true);
        var stderr = new StringWriter();
        var exit = WindowedApp.Run(Options(Path.Combine(_dir, "first"), null) with { Ads = false }, script, stderr, new ManualClock(60));
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        Assert.True(Spread(Shot("first")) > 20, "the first chat picture is blank");
        var header = Count(Shot("first"), Palette.Header, 0f, 1f);
        var next = Count(Shot("first"), Palette.Blood, 0f, 1f);
        Assert.True(header > 10000, $"header and footer: {header} pixels");
        Assert.True(next > 5000, $"the next control: {next} pixels");
    }

    /// <summary>
    /// An idle window wakes for a script's next command as it does for the world's deadlines: taps a second apart in
    /// the script come a second apart on the world's clock (within a frame or two), however seldom the idle loop steps
    /// the world between them, and that clock keeps wall time.
    /// </summary>
    [Fact]
    public void A_scripts_waits_in_an_idle_window_last_as_long_as_they_say()
    {
        NeedsDisplay.Require();
        var trace = Path.Combine(_dir, "timed.trace");
        var script = InputScript.Parse(["wait 5.5", "tap next", "wait 1", "tap next", "wait 1", "tap next", "wait 1", "tap next", "wait 0.1"], "script", windowed: true);
        var stderr = new StringWriter();
        var watch = Stopwatch.StartNew();
        var exit = WindowedApp.Run(Options(Path.Combine(_dir, "timed"), trace) with { Ads = false }, script, stderr);
        var wall = watch.Elapsed.TotalSeconds;
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        var taps = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "tap").Select(e => e.GetProperty("t").GetDouble()).ToArray();
        Assert.Equal(4, taps.Length);
        // Each within a few frames (a loaded machine may hold one back); together within three frames of their three
        // seconds, where a tap left to the idle loop's next step would come an eighth of a second late on average.
        for (var i = 1; i < taps.Length; i++) Assert.InRange(taps[i] - taps[i - 1], 1 - 3 / 60.0, 1 + 6 / 60.0);
        Assert.InRange(taps[^1] - taps[0], 3 - 3 / 60.0, 3 + 3 / 60.0);
        // The world's clock lost no time while idle (a step that counted less than its wait would stretch the run):
        // the run lasted its last tap's time, the window's opening and closing, and no more.
        Assert.InRange(wall - taps[^1], 0, 4);
    }

    /// <summary>Fullscreen on a landscape screen: header and footer reach both edges, the messages keep to the centred column.</summary>
    [Fact]
    public void In_fullscreen_the_chrome_spans_the_screen_and_the_messages_keep_to_a_centred_column()
    {
        NeedsDisplay.Require();
        string[] lines = ["wait 5.5", "tap next", "wait 0.6", "tap next", "wait 0.1", "tap next", "wait 0.1", "tap next", "wait 1", $"screenshot {Shot("full")}", "wait 0.05"];
        var stderr = new StringWriter();
        var exit = WindowedApp.Run(Options(Path.Combine(_dir, "full"), null) with { Ads = false, Fullscreen = true },
            InputScript.Parse(lines, "script", windowed: true), stderr, new ManualClock(60));
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        var (w, h, _) = Load(Shot("full"));
        Assume(w > h, "the virtual screen is not landscape");
        var fit = CanvasFit.Compute(w, h);
        var half = ChatLayout.ColumnWidth * fit.Scale / 2 / w; // the column's half width, as a share of the window's
        var shot = Shot("full");
        foreach (var (from, to) in new[] { (0f, 0.03f), (0.97f, 1f) })
            Assert.True(Count(shot, Palette.Header, from, to) > 0.03 * w * 150 * fit.Scale, $"the header and footer miss {from:0.00}..{to:0.00} of the width");
        // Lines 1 and 2 are Jenny's, 3 and 4 Matt's: each on its side of the column, none beyond it.
        // (A bubble covers thousands of pixels; the header's rule blends into a line of colours near the incoming one.)
        Assert.True(Count(shot, Palette.Outgoing, 0.5f, 0.5f + (float)half) > 5000, "no outgoing bubble in the column's right half");
        Assert.True(Count(shot, Palette.Incoming[0].Body, 0.5f - (float)half, 0.5f) > 5000, "no incoming bubble in the column's left half");
        Assert.True(Count(shot, Palette.Outgoing, 0.5f + (float)half + 0.01f, 1f) < 500, "an outgoing bubble beyond the column");
        Assert.True(Count(shot, Palette.Incoming[0].Body, 0f, 0.5f - (float)half - 0.01f) < 500, "an incoming bubble beyond the column");
    }

    private static void Assume(bool condition, string why) => Assert.SkipUnless(condition, why);

    [Fact]
    public void With_autoplay_on_a_window_reads_the_whole_story_to_the_end_screen_with_no_input()
    {
        NeedsDisplay.Require();
        const int fps = 10;
        HostOptions Run(string name) => Options(Path.Combine(_dir, name), Path.Combine(_dir, name + ".jsonl")) with { Ads = false, Fps = fps };
        foreach (var name in new[] { "auto", "autoHeadless" })
        {
            var preferences = HostStorage.Preferences(Run(name), new RecordingLog());
            preferences.Set(ReaderSettings.Autoplay, true);
            preferences.Set(ReaderSettings.AutoplaySpeed, AutoplayPace.Speeds.Length - 1);
        }

        // The same run headless first: on a manual clock the window's run is the same, so it tells when to look.
        var headless = new StringWriter();
        using (var host = new HeadlessHost(Run("autoHeadless") with { Headless = true, TracePath = null }, headless))
            host.Run(InputScript.Parse(["wait 500"], "script", windowed: false));
        var events = headless.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var endAt = events.First(e => e.GetProperty("kind").GetString() == "show" && e.GetProperty("node").GetString() == "shareButton")
            .GetProperty("t").GetDouble();
        var typing = events.First(e => e.GetProperty("kind").GetString() == "typing" && e.GetProperty("t").GetDouble() > 40
            && e.GetProperty("state").GetString() == "show" && e.GetProperty("speaker").GetString() == "Matt");
        var typingAt = typing.GetProperty("t").GetDouble() + 0.5;

        var script = InputScript.Parse(
            [$"wait {typingAt:0.###}", $"screenshot {Shot("typing")}", $"wait {endAt + 1 - typingAt:0.###}", $"screenshot {Shot("end")}", "wait 0.1"],
            "script", windowed: true);
        var stderr = new StringWriter();
        var watch = Stopwatch.StartNew();
        var exit = WindowedApp.Run(Run("auto"), script, stderr, new ManualClock(fps));
        output.WriteLine($"{endAt:F0} s of story in {watch.Elapsed.TotalSeconds:F1} s; typing shot at {typingAt:F2} s");
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        var trace = File.ReadAllLines(Path.Combine(_dir, "auto.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
        Assert.DoesNotContain(trace, e => Kind(e) == "key");
        var taps = trace.Where(e => Kind(e) == "tap").ToList();
        Assert.All(taps, t => Assert.True(t.TryGetProperty("auto", out var auto) && auto.GetBoolean()));
        Assert.Equal(1 + App.AppRun.Lines - 2, taps.Count); // the intro's next, then every line after the first two
        Assert.Equal(App.AppRun.Lines, trace.Count(e => Kind(e) == "bubble"));

        // The end screen: the rate dialog's Rate 5 stars over the black panel.
        Assert.True(Count(Shot("end"), Palette.Blood, 0.1f, 0.5f, fromY: 0.4f, toY: 0.52f) > 2000, "the end screen's rate dialog is not shown");
        // The dots' bubble in Matt's colour on the left, right above the footer.
        var dots = Count(Shot("typing"), Palette.Incoming[0].Body, 0f, 0.25f, fromY: 1040 / 1280f, toY: 1130 / 1280f);
        Assert.True(dots > 1000, $"the typing indicator is not below the last line: {dots} pixels of Matt's colour there");
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_2()
    {
        var (exit, stderr) = RunWindowed(env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); }, "--data-dir", _dir);
        Assert.Equal(2, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_window_whose_trace_cannot_be_written_says_so_once_keeps_the_story_going_and_ends_with_status_2()
    {
        NeedsDisplay.Require();
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full");
        var script = InputScript.Parse(["wait 6", "tap next", "wait 2", "tap next", "wait 1", $"screenshot {Shot("chat")}", "wait 0.1"], "script", windowed: true);
        var stderr = new StringWriter();

        var exit = WindowedApp.Run(Options(Path.Combine(_dir, "window"), "/dev/full") with { Ads = false }, script, stderr, new ManualClock(60));

        Assert.True(exit == Cli.ExitUsage, $"exit {exit}: {stderr}");
        Assert.Contains("trace cannot be written", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries),
            l => l.Contains("trace", StringComparison.Ordinal)));
        Assert.True(Spread(Shot("chat")) > 20, "the chat screenshot looks blank");
        Assert.True(ChatStory.Chat.MessagesManager.instance!.counter >= 2, "the story did not go on");
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static (int Exit, string Stderr) RunWindowed(params string[] args) => ChildApp.Run(_ => { }, args);

    private static (int Exit, string Stderr) RunWindowed(Action<IDictionary<string, string?>> environment, params string[] args) =>
        ChildApp.Run(environment, args);

    internal static (int W, int H, Color[] Pixels) Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share of pixels that differ between two pictures of the same size.</summary>
    private static double Differing(string a, string b)
    {
        var (_, _, pa) = Load(a);
        var (_, _, pb) = Load(b);
        Assert.Equal(pa.Length, pb.Length);
        return pa.Zip(pb).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 24)
            / (double)pa.Length;
    }

    /// <summary>Difference between the brightest and the darkest pixel (0 for a flat picture).</summary>
    private static int Spread(string path)
    {
        var (_, _, pixels) = Load(path);
        var lum = pixels.Select(c => (c.R * 3 + c.G * 6 + c.B) / 10).ToArray();
        return lum.Max() - lum.Min();
    }

    /// <summary>Pixels of about <paramref name="colour"/> between two fractions of the width (and of the height).</summary>
    private static int Count(string path, Rgba colour, float from, float to, float fromY = 0, float toY = 1)
    {
        var (w, h, pixels) = Load(path);
        int r = (int)(colour.r * 255), g = (int)(colour.g * 255), b = (int)(colour.b * 255);
        var n = 0;
        for (var y = (int)(fromY * h); y < (int)(toY * h); y++)
            for (var x = (int)(from * w); x < (int)(to * w); x++)
            {
                var c = pixels[y * w + x];
                if (Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6) n++;
            }
        return n;
    }
}
