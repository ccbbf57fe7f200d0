using ChatStory.Desktop.Services;
using ChatStory.Persistence;
using ChatStory.Services;
using ChatStory.Story;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The reminder through a real session bus, to a notification service the test owns.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class BusNotificationTests
{
    [Fact]
    public void A_reminder_left_at_a_pause_is_shown_through_the_bus_when_due_and_withdrawn_when_the_reader_comes_back()
    {
        NeedsPrograms.Require("Xvfb", "dbus-daemon");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        using var server = NotificationServer.Start(desktop.StartBus());

        // The reader leaves the window and the app is ended in the background: the reminder waits in the data folder.
        var first = desktop.StartApp(["wait 4", "pause", "wait 0.5", "quit"], "--ads", "off");
        Assert.Equal(0, first.WaitForExit());
        Assert.Empty(server.Calls);
        var file = Path.Combine(desktop.DataDir, StoredNotifications.FileName);
        var state = NotificationStore.Decode(File.ReadAllBytes(file));
        var pending = Assert.Single(state.Pending);
        Assert.InRange((pending.DueUtc - DateTime.UtcNow).TotalSeconds, 96_000 - 120, 96_000);

        // 26 h 40 min later the app starts again: the reminder is shown; leaving and coming back withdraws it.
        state.Pending[0] = pending with { DueUtc = DateTime.UtcNow.AddMinutes(-1) };
        File.WriteAllBytes(file, NotificationStore.Encode(state));
        var second = desktop.StartApp(["wait 3", "pause", "wait 0.5", "resume", "wait 1", "quit"], "--ads", "off");
        Assert.Equal(0, second.WaitForExit());

        var calls = server.Calls;
        var shown = Assert.Single(calls, c => c.Member == "Notify");
        Assert.Equal((StubManager.ProductName, StubManager.ProductName, "Go!!!"), (shown.AppName, shown.Summary, shown.Body));
        var closed = Assert.Single(calls, c => c.Member == "CloseNotification");
        Assert.Equal(shown.Id, closed.Id);
        Assert.Equal(["Notify", "CloseNotification"], calls.Select(c => c.Member));
    }

    // A service that takes the call and never answers (or answers long after) is given up after the call's deadline:
    // one line says so, the reminder goes to the log as for any other failure, and so does every one after it.
    [Theory]
    [InlineData("never")]
    [InlineData("late")]
    public void A_notification_service_that_does_not_answer_in_time_is_given_up_in_one_line_and_the_reminder_logged(string answers)
    {
        NeedsPrograms.Require("dbus-daemon");
        using var desktop = new DesktopSession();
        using var server = NotificationServer.Start(desktop.StartBus(), answers == "never" ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(3));
        var log = new ChatStory.Runtime.RecordingLog();
        var notifications = DesktopNotifications.ForBus(desktop.BusAddress!, StubManager.ProductName, log, callDeadline: TimeSpan.FromSeconds(1));
        var shown = new List<uint>();
        try
        {
            notifications.Show(StubManager.ProductName, "Go!!!", "reminder", shown.Add);
            Assert.True(server.WaitFor(c => c.Member == "Notify"), "the call never reached the service");
            desktop.WaitUntil(() =>
            {
                notifications.Pump();
                return log.Lines.Count >= 2;
            }, "the deadline's lines");
            notifications.Show(StubManager.ProductName, "again", "reminder", shown.Add);
            notifications.Pump();
            if (answers == "late")
            {
                desktop.WaitUntil(() => server.LastReplyUtc != null, "the late answer");
                Thread.Sleep(500); // for the answer to reach the app, which must not take it any more
                notifications.Pump();
            }

            Assert.Equal(3, log.Lines.Count);
            Assert.Contains("did not answer within 1 s", log.Lines[0]);
            Assert.Equal(LoggedNotifications.LineFor(StubManager.ProductName, "Go!!!"), log.Lines[1]);
            Assert.Equal(LoggedNotifications.LineFor(StubManager.ProductName, "again"), log.Lines[2]);
            Assert.Single(server.Calls, c => c.Member == "Notify");
            Assert.Empty(shown);
        }
        finally
        {
            (notifications as IDisposable)?.Dispose();
        }
    }
}

/// <summary>The end of a short story: Rate goes to the system's URL opener, Share to the X clipboard.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class OpenerAndClipboardTests
{
    [Fact]
    public void Rate_hands_the_store_page_to_xdg_open_and_Share_leaves_the_teaser_and_link_on_the_clipboard()
    {
        NeedsPrograms.Require("Xvfb", "xclip");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StandIn("xdg-open", $"printf '%s\\n' \"$#\" \"$@\" > \"{desktop.Dir}/opened.$$\"");
        new FileSaveStore(desktop.DataDir).Save(
            Records.WithLines((_MessageCharacters.Jenny, "one"), (_MessageCharacters.Matt, "two"), (_MessageCharacters.Jenny, "three")),
            DataManager.key);

        // Boot and intro (about 5 s; next is tapped a few times in case a busy machine makes them slower), the three
        // lines, the ending's 3 s, then rate and share; the app stays up while the clipboard is read.
        var app = desktop.StartApp(
            ["wait 5.5", .. Enumerable.Repeat<string[]>(["tap next", "wait 0.5"], 8).SelectMany(c => c), "wait 4.5", "tap rate", "wait 0.5", "tap share", "wait 8", "quit"],
            "--ads", "off", "--package-id", "org.example.eleven", "--store-host", "store.example.org");
        string clipboard = "";
        desktop.WaitUntil(() => (clipboard = desktop.Run("xclip", "-o", "-selection", "clipboard").Output).Length > 0,
            "the shared text on the clipboard", 40);
        Assert.Equal(0, app.WaitForExit());

        const string link = "http://store.example.org/store/apps/details?id=org.example.eleven";
        Assert.Equal(StubManager.shareMessage + "\n\n" + link, clipboard);
        var opened = Directory.GetFiles(desktop.Dir, "opened.*");
        Assert.Equal(["1", link], File.ReadAllLines(Assert.Single(opened)));
    }
}

/// <summary>Under a real window manager, leaving the window pauses the app and coming back resumes it.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class WindowManagerTests
{
    [Fact]
    public void Minimising_the_window_schedules_the_reminder_and_refocusing_it_withdraws_it()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        // The boot screen is over and the intro waits (the loop idles) once the picture is taken, on the app's own clock.
        var idle = desktop.File("idle.png");
        var app = desktop.StartApp(["wait 5", $"screenshot {idle}", "wait 10", "quit"], "--ads", "off");
        var window = desktop.AppWindow();
        desktop.WaitUntil(() => File.Exists(idle), "the intro", seconds: 90);

        desktop.Run("xdotool", "windowminimize", "--sync", window);
        Thread.Sleep(1500);
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        Thread.Sleep(1500);
        Assert.Equal(0, app.WaitForExit());

        var notifications = app.Trace().Where(e => e.Kind == "notification").ToList();
        Assert.Equal(["schedule", "clear", "cancel"], notifications.Select(e => e.Text("action")));
        Assert.InRange(notifications[1].T - notifications[0].T, 1.0, 6.0); // the 1.5 s between minimising and refocusing
    }
}

/// <summary>The app's cues through a real sound server, recorded from its sink's monitor.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class SoundServerTests(ITestOutputHelper output)
{
    private const int Rate = 44100;

    [Fact]
    public void The_cues_sound_when_the_trace_gives_them_and_nothing_sounds_while_an_ad_mutes()
    {
        NeedsPrograms.Require("Xvfb", "pulseaudio", "pactl", "parec");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartSound();
        var recording = desktop.File("sink.raw");
        var recorder = desktop.Start("parec", ["-d", DesktopSession.Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}",
            "--channels=1", "--latency-msec=10", recording]);
        desktop.WaitUntil(() => File.Exists(recording) && new FileInfo(recording).Length > Rate / 5, "the recording to start");

        // Intro, then next (tapped again in case a busy machine makes the boot slower; once the ad covers the chat, taps
        // are ignored): the house ad covers the chat, whose first two lines sound muted; closed, two more lines.
        var app = desktop.StartApp(
            ["wait 5", "tap next", "wait 0.5", "tap next", "wait 0.5", "tap next", "wait 5.5", "tap close-ad", "wait 1", "tap next", "wait 1", "tap next", "wait 1.5", "quit"],
            "--ads", "on");
        Assert.True(app.WaitForExit() == 0, app.Stderr);
        Thread.Sleep(300);
        DesktopSession.Stop(recorder);

        var trace = app.Trace();
        Assert.DoesNotContain(trace, e => e.Kind == "log" && e.Text("text")!.StartsWith("No sound device", StringComparison.Ordinal));
        var intro = trace.First(e => e.Kind == "screen" && e.Text("name") == "IntroScreen").T;
        var muted = trace.Single(e => e.Kind == "listenerVolume" && e.Number("value") == 0).T;
        var unmuted = trace.Single(e => e.Kind == "listenerVolume" && e.Number("value") == 1).T;
        var cues = trace.Where(e => e.Kind == "sound" && e.T > intro).ToList();
        var heard = cues.Where(c => c.T < muted || c.T >= unmuted).Select(c => c.T).ToList();
        var hushed = cues.Where(c => c.T >= muted && c.T < unmuted).Select(c => c.T).ToList();
        Assert.True(heard.Count >= 3, $"{heard.Count} audible cues traced");
        Assert.True(hushed.Count >= 2, $"{hushed.Count} cues traced while muted");

        var samples = Samples(recording);
        var onsets = Onsets(samples);
        output.WriteLine($"{samples.Length / (double)Rate:F2} s recorded; onsets at {string.Join(", ", onsets.Select(o => o.ToString("F3")))}");
        output.WriteLine($"cues heard at {string.Join(", ", heard)}; muted at {string.Join(", ", hushed)}");
        // The recording starts before the app: find the shift that puts a sound onset at every audible cue. The trace
        // keeps the world's time, which falls behind the wall clock when a busy machine makes a frame overlong, so
        // each cue is looked for near the place the cue before it gives, and the shift follows.
        var shifts = onsets.Select(o => Follow(heard, onsets, o - heard[0])).FirstOrDefault(s => s != null);
        Assert.True(shifts != null, "no alignment puts a sound at every traced cue");
        var before = shifts[heard.FindLastIndex(t => t < muted)];
        var after = shifts[heard.FindIndex(t => t >= unmuted)];
        output.WriteLine($"shifts {string.Join(", ", shifts.Select(x => x.ToString("F3")))}");
        var quietFrom = (int)((muted + before + 0.1) * Rate);
        var quietTo = (int)((unmuted + after - 0.1) * Rate);
        var loudest = samples.AsSpan(quietFrom, quietTo - quietFrom).ToArray().Max(s => Math.Abs((int)s));
        Assert.True(loudest < 30, $"sound while the ad muted: peak {loudest}");
    }

    /// <summary>Each cue's shift to the onset nearest where the previous one puts it (within 0.25 s); null when one has none.</summary>
    private static List<double>? Follow(List<double> cues, List<double> onsets, double shift)
    {
        var shifts = new List<double>();
        foreach (var t in cues)
        {
            var near = onsets.MinBy(o => Math.Abs(o - (t + shift)));
            if (Math.Abs(near - (t + shift)) > 0.25) return null;
            shift = near - t;
            shifts.Add(shift);
        }
        return shifts;
    }

    private static short[] Samples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>Seconds at which sound starts after at least 0.15 s of near silence (10 ms windows).</summary>
    private static List<double> Onsets(short[] samples)
    {
        const int window = Rate / 100;
        var onsets = new List<double>();
        var quietWindows = 15;
        for (var i = 0; i + window <= samples.Length; i += window)
        {
            double sum = 0;
            for (var j = i; j < i + window; j++) sum += (double)samples[j] * samples[j];
            var loud = Math.Sqrt(sum / window) > 300;
            if (loud && quietWindows >= 15) onsets.Add((double)i / Rate);
            quietWindows = loud ? 0 : quietWindows + 1;
        }
        return onsets;
    }
}

/// <summary>A display server that turns the window's connection away, for a moment or for good.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class RefusedDisplayTests
{
    [Fact]
    public void A_display_that_turns_the_window_away_once_gets_it_on_the_next_try_instead_of_a_native_crash()
    {
        NeedsPrograms.Require("Xvfb");
        using var desktop = new DesktopSession();
        // The app's first connection is its look at the display; the second, the window library's own, is turned away.
        using var display = new RefusingDisplay(desktop.StartDisplay(), 2);
        desktop.UseDisplay(display.Display);

        var app = desktop.StartApp(["wait 4", "quit"], "--ads", "off");

        Assert.True(app.WaitForExit() == 0, $"exit {app.Process.ExitCode}: {app.Stderr}");
        Assert.True(display.Connections >= 3, $"{display.Connections} connections");
        Assert.Contains(app.Trace(), e => e.Kind == "service" && e.Text("name") == "DataManager");
    }

    [Fact]
    public void A_display_that_lets_the_look_through_but_never_the_window_gets_the_no_display_line_and_exit_2()
    {
        NeedsPrograms.Require("Xvfb");
        using var desktop = new DesktopSession();
        using var display = new RefusingDisplay(desktop.StartDisplay(), [.. Enumerable.Range(2, 100)]);
        desktop.UseDisplay(display.Display);

        var app = desktop.StartApp(["wait 4", "quit"], "--ads", "off");

        Assert.Equal(2, app.WaitForExit());
        Assert.Contains("no display", app.Stderr);
    }

    [Fact]
    public void A_GL_context_the_display_will_not_give_gets_one_line_and_exit_2_instead_of_a_native_crash()
    {
        NeedsPrograms.Require("Xvfb");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        // The virtual screen refuses indirect GL contexts, which this asks for.
        desktop.Extra["LIBGL_ALWAYS_INDIRECT"] = "1";

        var app = desktop.StartApp(["wait 4", "quit"], "--ads", "off");

        Assert.Equal(2, app.WaitForExit());
        var line = Assert.Single(app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("chatstory: the window could not be opened (", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_display_without_OpenGL_gets_one_line_saying_so_and_exit_2_instead_of_a_native_crash()
    {
        NeedsPrograms.Require("Xvfb");
        using var desktop = new DesktopSession();
        desktop.StartDisplay("-extension", "GLX");

        var app = desktop.StartApp(["wait 4", "quit"], "--ads", "off");

        Assert.Equal(2, app.WaitForExit());
        var line = Assert.Single(app.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("OpenGL", line);
        Assert.Contains("--headless", line);
    }
}
