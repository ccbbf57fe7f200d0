using ChatStory.Comforts;
using ChatStory.Persistence;
using ChatStory.Tests.App;
using static ChatStory.Tests.RealDesktop.AccessibilityBus;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The window on the desktop's accessibility bus, read by a real client library in a private session.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class AccessibilityClientTests(ITestOutputHelper output)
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
            output.WriteLine(client.Text);
            Assert.Equal(0, status);
            Assert.Contains("DONE", lines);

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
            foreach (var control in new[] { "toggle button 'Auto'", "push button 'Mute'", "push button 'Next'" })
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

    /// <summary>The story's lines as the tree names them: "Speaker: text", narration plainly.</summary>
    internal static List<string> StoryLines()
    {
        using var run = new App.AppRun(ads: false);
        run.BootToIntro();
        return DataManager.instance!.data.messageslist.Select(ReaderComforts.Spoken).ToList();
    }
}
