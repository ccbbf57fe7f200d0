using ChatStory.Desktop.Services;
using ChatStory.Persistence;
using ChatStory.Services;
using ChatStory.Story;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The reminder through a real session bus, to a notification service the test owns.</summary>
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
}

/// <summary>The end of a short story: Rate goes to the system's URL opener, Share to the X clipboard.</summary>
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

        // Boot and intro (about 5 s), three lines, the ending's 3 s, then rate and share; the app stays up while the clipboard is read.
        var app = desktop.StartApp(
            ["wait 5.5", "tap next", "wait 1.5", "tap next", "wait 4.5", "tap rate", "wait 0.5", "tap share", "wait 8", "quit"],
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
public sealed class WindowManagerTests
{
    [Fact]
    public void Minimising_the_window_schedules_the_reminder_and_refocusing_it_withdraws_it()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        var app = desktop.StartApp(["wait 15", "quit"], "--ads", "off");
        var window = "";
        desktop.WaitUntil(() => (window = desktop.Run("xdotool", "search", "--name", $"^{StubManager.ProductName}$").Output.Trim()).Length > 0,
            "the window");
        window = window.Split('\n')[0];
        Thread.Sleep(5000); // the boot screen is over and the intro waits: the loop idles

        desktop.Run("xdotool", "windowminimize", "--sync", window);
        Thread.Sleep(1500);
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        Thread.Sleep(1500);
        Assert.Equal(0, app.WaitForExit());

        var notifications = app.Trace().Where(e => e.Kind == "notification").ToList();
        Assert.Equal(["schedule", "clear", "cancel"], notifications.Select(e => e.Text("action")));
        Assert.InRange(notifications[1].T - notifications[0].T, 1.0, 2.5);
    }
}
