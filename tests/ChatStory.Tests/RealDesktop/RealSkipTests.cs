using ChatStory.Desktop.Platform;

namespace ChatStory.Tests.RealDesktop;

/// <summary>Holding Ctrl in a real window passes the lines read before, and only those.</summary>
public sealed class RealSkipTests
{
    [Fact]
    public void Holding_ctrl_passes_the_lines_read_before_and_stops_at_the_first_unread_one()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        File.WriteAllText(Path.Combine(desktop.DataDir, ConfigFolder.PreferencesFile), $"{ChatStory.Chat.ReadingRecord.ReadKey}=30\n");
        var app = desktop.StartApp(["wait 90", "quit"], "--ads", "off");
        var window = desktop.AppWindow();
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        // The trace is written in blocks; the preferences file follows each line of the chat as it comes.
        var preferences = Path.Combine(desktop.DataDir, ConfigFolder.PreferencesFile);
        bool Reached(string line) => File.ReadAllLines(preferences).Any(l => l.StartsWith($"{ChatStory.Chat.ReadingRecord.ContinueKey}={line}", StringComparison.Ordinal));
        // Start reading, once the intro's next is live (space does nothing before).
        desktop.WaitUntil(() =>
        {
            desktop.Run("xdotool", "key", "--window", window, "space");
            Thread.Sleep(200);
            return Reached("");
        }, "the chat", 30);

        desktop.Run("xdotool", "keydown", "--window", window, "ctrl");
        desktop.WaitUntil(() => Reached("30"), "skipping to line 30", 30);
        Thread.Sleep(500); // still held: no line beyond the ones read before may come
        desktop.Run("xdotool", "keyup", "--window", window, "ctrl");
        desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        Assert.Equal(0, app.WaitForExit());

        var trace = app.Trace();
        Assert.DoesNotContain(trace, e => e.Kind == "bubble" && e.Number("index") >= 30);
        var skips = trace.Where(e => e.Kind == "tap" && Equals(e["skip"], true)).ToList();
        Assert.InRange(skips.Count, 15, 29);
        Assert.All(skips, t => Assert.Equal(("next", false), (t.Text("control"), t["ignored"])));
    }
}
