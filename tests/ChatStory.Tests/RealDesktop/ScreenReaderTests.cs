using System.Text.RegularExpressions;
using ChatStory.Comforts;
using ChatStory.Story;
using static ChatStory.Tests.RealDesktop.AccessibilityBus;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The window on the desktop's accessibility bus, read by a real client library in a private session.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class AccessibilityClientTests
{
    [Fact]
    public void A_client_walks_every_screen_presses_Next_by_its_action_hears_the_new_line_and_finds_nothing_under_a_cover()
    {
        Require("openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        desktop.StartBus();
        desktop.Extra["HOME"] = desktop.File("home");
        Directory.CreateDirectory(desktop.File("home"));
        try
        {
            var client = new Lines(desktop.Start(Python, [Path.Combine(AppContext.BaseDirectory, "RealDesktop", "atspi_client.py")], redirectOutput: true));
            client.WaitFor(desktop, l => l.Contains("READY"), "the client to listen", 60);
            var app = desktop.StartApp(["wait 600"], "--ads", "off");
            var status = client.WaitForExit(400);
            var lines = client.All;
            Assert.True(status == 0 && lines.Contains("DONE"), $"the client ended with {status}:\n{client.Text}");

            var boot = Section(lines, "SCREEN boot");
            Assert.Contains(boot, l => l.StartsWith("progress bar 'Loading' value=", StringComparison.Ordinal));
            Assert.Contains(boot, l => l.StartsWith("label 'Eleven Minutes'", StringComparison.Ordinal));

            var intro = Section(lines, "SCREEN intro");
            Assert.Contains(intro, l => l.StartsWith("label \"Jenny's baby girl was dead for eleven minutes.", StringComparison.Ordinal) &&
                l.Contains("text=\"Jenny's baby girl", StringComparison.Ordinal));
            Assert.Contains(intro, l => l.StartsWith("push button 'Start reading'", StringComparison.Ordinal));
            Assert.DoesNotContain(intro, l => l.Contains("'11'", StringComparison.Ordinal)); // the logo is no text

            // The chat: its header's controls, the log of the revealed lines with their speakers, and Next.
            var chat = Section(lines, "SCREEN chat");
            var spoken = StoryLines();
            Assert.Equal(["log 'Messages'", $"list item {Quote(spoken[0])}", $"list item {Quote(spoken[1])}"],
                chat.Where(l => l.StartsWith("log", StringComparison.Ordinal) || l.StartsWith("list item", StringComparison.Ordinal))
                    .Select(l => l[..l.IndexOf(" at=", StringComparison.Ordinal)]));
            foreach (var control in new[] { "toggle button 'Auto'", "toggle button 'Mute'", "toggle button 'Skip'", "push button 'Help'", "push button 'Settings'", "push button 'Next'" })
                Assert.Contains(chat, l => l.StartsWith(control, StringComparison.Ordinal));
            Assert.Contains($"EVENT add log {Quote(spoken[2])}", lines);
            Assert.Contains("LINES 2 -> 3", lines);

            // Under the help nothing of the chat is offered, and the press of the Next found before it does nothing.
            var help = Section(lines, "SCREEN help");
            Assert.Equal("dialog 'Controls'", help[1][..help[1].IndexOf(" at=", StringComparison.Ordinal)]);
            Assert.DoesNotContain(help, l => l.StartsWith("log", StringComparison.Ordinal) || l.Contains("'Next'", StringComparison.Ordinal));
            Assert.Contains("PRESS push button 'Next' -> False", lines);
            Assert.Contains("COVERED log False next False", lines);

            var rate = Section(lines, "SCREEN rate");
            Assert.StartsWith("dialog 'Did it keep you up?'", rate[1]);
            Assert.Equal(["push button 'Rate 5 stars'", "push button 'Not now'"],
                rate.Where(l => l.StartsWith("push button", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(" at=", StringComparison.Ordinal)]));
            Assert.DoesNotContain(rate, l => l.StartsWith("log", StringComparison.Ordinal) || l.Contains("'Read again'", StringComparison.Ordinal));
            var end = Section(lines, "SCREEN end");
            foreach (var shown in new[] { "label 'She is still typing.'", "push button 'Read again'", "push button 'Share'" })
                Assert.Contains(end, l => l.StartsWith(shown, StringComparison.Ordinal));

            // Every control is called by words, not by the sign on its face (the gear, the ?).
            foreach (var control in lines.Select(l => l.Trim()).Where(l => l.StartsWith("push button ", StringComparison.Ordinal) || l.StartsWith("toggle button ", StringComparison.Ordinal)))
                Assert.Matches(@"^(push|toggle) button '[^']*\p{L}\p{L}", control);

            // Every press went through the one input routing: the covered one is traced as refused.
            var taps = app.Trace().Where(e => e.Kind == "tap" && e.Fields.ContainsKey("accessible")).ToList();
            Assert.Contains(taps, t => t.Text("control") == "next" && (t["ignored"] is true));
            Assert.Contains(taps, t => t.Text("control") == "close-help" && !(t["ignored"] is true));
            Assert.True(taps.Count(t => t.Text("control") == "next" && !(t["ignored"] is true)) >= 200);
        }
        finally
        {
            Stop(desktop);
        }
    }

    [Fact]
    public void Without_a_session_bus_or_without_an_accessibility_bus_the_window_reads_on_and_says_nothing_about_it()
    {
        NeedsPrograms.Require("Xvfb", "dbus-daemon");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        // No session bus at all (the session points at a socket that is not there), then a session bus that has no
        // accessibility bus to start (no service folders in its configuration): the story is read as ever, and silently.
        ReadsOnSilently(desktop);
        var config = desktop.File("bare-bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={desktop.File("bare-bus")}</listen>
              <policy context="default"><allow send_destination="*"/><allow own="*"/></policy>
            </busconfig>
            """);
        var bus = desktop.Start(NeedsPrograms.Locate("dbus-daemon"), ["--config-file=" + config, "--nofork", "--print-address=1"], redirectOutput: true);
        var address = bus.StandardOutput.ReadLine()?.Trim(); // printed at once, or the bus ended and there is nothing
        Assert.False(string.IsNullOrEmpty(address));
        desktop.Extra["DBUS_SESSION_BUS_ADDRESS"] = address!;
        ReadsOnSilently(desktop);
    }

    private static void ReadsOnSilently(DesktopSession desktop)
    {
        var run = desktop.StartApp(["wait 5", "key space", "wait 1.5", "quit"], "--ads", "off");
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains(run.Trace(), e => e.Kind == "bubble");
        Assert.DoesNotContain("access", run.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("bus", run.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The story's lines as the tree names them: "Speaker: text", narration plainly (built here, sharing no app state).</summary>
    internal static List<string> StoryLines() =>
        StoryScript.Lines.Select(l => ReaderComforts.Spoken(new MessageStruct(l.Speaker, l.Text))).ToList();
}

/// <summary>The desktop's real screen reader reading the story aloud, in a private session of its own.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class ScreenReaderTests
{
    [Fact]
    public void The_screen_reader_speaks_the_intro_then_each_line_read_by_Space_with_its_speaker_in_order_and_where_the_reader_is()
    {
        Require("openbox", "xdotool", "xprop", "orca", "speech-dispatcher", "pulseaudio", "pactl", "script");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        desktop.StartBus();
        desktop.StartSound(); // speech-dispatcher, started by the screen reader, speaks into the null sink
        desktop.Extra["HOME"] = desktop.File("home");
        Directory.CreateDirectory(desktop.File("home"));
        var log = desktop.File("orca.log");
        try
        {
            // The desktop turns its screen reader on (as its settings do), then starts it.
            var (set, _) = desktop.Run("dbus-send", "--session", "--print-reply", "--dest=org.a11y.Bus", "/org/a11y/bus",
                "org.freedesktop.DBus.Properties.Set", "string:org.a11y.Status", "string:ScreenReaderEnabled", "variant:boolean:true");
            Assert.Equal(0, set);
            // Its debug file is the terminal of a transcript: the screen reader writes it line by line there, where a
            // plain file would hold the last lines back in a buffer until it exits.
            desktop.Start(NeedsPrograms.Locate("script"), ["-q", "-f", "-c", $"{NeedsPrograms.Locate("orca")} --debug-file /dev/tty", log]);
            desktop.WaitUntil(() => Spoken(log).Contains("Screen reader on.") || OtherScreenReader(log), "the screen reader to start", 60);
            // The screen reader runs once per user: another one on this machine (a neighbour's test) keeps it from starting.
            Assert.SkipWhen(OtherScreenReader(log), "another screen reader runs for this user on this machine");

            desktop.StartApp(["wait 600"], "--ads", "off");
            var window = desktop.AppWindow();
            var lines = AccessibilityClientTests.StoryLines();
            const string intro = "Jenny's baby girl was dead for eleven minutes.";
            Within(desktop, log, () => Spoken(log).Any(s => s.StartsWith(intro, StringComparison.Ordinal)), "the intro to be spoken", 60);

            // Space starts reading (the first two lines come, the second by itself), then each Space one more line.
            for (var line = 2; line <= 10; line++)
            {
                desktop.Run("xdotool", "windowactivate", "--sync", window);
                desktop.Run("xdotool", "key", "space");
                var expected = Plain(lines[line - 1]);
                Within(desktop, log, () => Spoken(log).Any(s => Same(s, expected)), $"line {line} to be spoken: {expected}", 30);
            }

            // "Where am I" is told as a notification (this screen reader takes no announcements) and spoken.
            desktop.Run("xdotool", "key", "l");
            Within(desktop, log, () => Spoken(log).Any(s => s.Contains("Line 10 of 221", StringComparison.Ordinal)), "where the reader is to be spoken", 30);

            // The settings open on their first item, spoken with its value; Right changes it, and the new value is spoken.
            desktop.Run("xdotool", "key", "s");
            Within(desktop, log, () => Spoken(log).Contains("Text size, 100 % push button."), "the text size with its value", 30);
            desktop.Run("xdotool", "key", "Right");
            Within(desktop, log, () => Spoken(log).Any(s => s.StartsWith("Text size, 125 %", StringComparison.Ordinal)), "the text size's new value", 30);

            var spoken = Spoken(log);
            var at = spoken.FindIndex(s => s.StartsWith(intro, StringComparison.Ordinal));
            for (var i = 0; i < 10; i++)
            {
                var next = spoken.FindIndex(at + 1, s => Same(s, Plain(lines[i])));
                Assert.True(next > at, $"line {i + 1} ({lines[i]}) is not spoken after what came before it; spoken:\n{string.Join('\n', spoken)}");
                at = next;
            }
            Assert.All(lines.Take(10).Where(l => !l.Contains(" later", StringComparison.Ordinal)), l => Assert.Matches("^(Jenny|Matt): ", l));
        }
        finally
        {
            Stop(desktop);
        }
    }

    /// <summary>Waits for the screen reader to have said something; on a timeout the failure lists what it did say.</summary>
    private static void Within(DesktopSession desktop, string log, Func<bool> said, string what, double seconds)
    {
        try { desktop.WaitUntil(said, what, seconds); }
        catch (TimeoutException e) { Assert.Fail($"{e.Message}; spoken:\n{string.Join('\n', Spoken(log))}"); }
    }

    private static bool OtherScreenReader(string log) =>
        File.Exists(log) && Read(log).Contains("Another screen reader process is already running", StringComparison.Ordinal);

    private static string Read(string log)
    {
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r", "", StringComparison.Ordinal);
    }

    /// <summary>What the screen reader's debug log says it spoke, each utterance on one line with its spaces collapsed.</summary>
    private static List<string> Spoken(string log)
    {
        var spoken = new List<string>();
        if (!File.Exists(log)) return spoken;
        foreach (Match m in Regex.Matches(Read(log), @"SPEECH OUTPUT: '(.*?)'\{", RegexOptions.Singleline))
            spoken.Add(Plain(m.Groups[1].Value));
        return spoken;
    }

    /// <summary>The same words: the screen reader ends each utterance with a full stop.</summary>
    private static bool Same(string spoken, string line) => spoken.TrimEnd('.') == line.TrimEnd('.');

    private static string Plain(string text) => Regex.Replace(text, @"\s+", " ").Trim();
}
