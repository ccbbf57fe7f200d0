/*
 * Checks the alerts that WindowAlerts puts into a world as node trees: their stacking, closing,
 * hold on input and survival of a screen change. WindowAlerts asks a function for the world, and
 * when that gives null the alert becomes a log line. Open lists the alerts that are up, and an
 * alert leaves it through a tap on its OK control or through DismissTop. Controls lists the
 * topmost control first, so index 0 belongs to the newest alert.
 */
using ChatStory.Desktop.Platform;
using System.Numerics;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.Components;
using static ChatStory.Tests.DesktopServices.ServiceTestKit;

namespace ChatStory.Tests.DesktopServices;

public class WindowAlertsTests
{
    /// <summary>
    /// The trace is not connected to the alerts here; a test that wants events wraps the alerts in
    /// TracingAlerts with it.
    /// </summary>
    private static (ComponentWorld World, WindowAlerts Alerts, TraceWriter Trace) Setup()
    {
        var world = new ComponentWorld();
        return (world, new WindowAlerts(() => world.World, new RecordingLog()), Trace());
    }

    [Fact]
    public void Alerts_stack_newest_on_top_and_each_ok_tap_closes_the_top_one()
    {
        var (w, alerts, trace) = Setup();
        var traced = new TracingAlerts(alerts, trace);
        traced.Show("First", "one", "OK");
        traced.Show("Second", "two", "Got it");
        w.Step();

        Assert.Equal(2, alerts.Open.Count);
        var oks = Controls(w.World, AlertLayout.OkControl);
        Assert.Equal(2, oks.Count);
        Assert.Contains("Second", Texts(RootOf(oks[0].node)));
        Assert.Contains("Got it", Texts(RootOf(oks[0].node)));

        Assert.True(oks[0].Tap());
        w.Step();
        // An alert's first text is its title, which is enough to tell which one is left.
        Assert.Equal(["First"], alerts.Open.Select(a => Texts(a).First()));

        Assert.True(Controls(w.World, "ok").Single().Tap());
        // Checked without a step in between, so the tap itself must take the alert out of the list
        // and its control out of the world.
        Assert.Empty(alerts.Open);
        Assert.Empty(Controls(w.World, "ok"));
        Assert.Equal([("First", "one"), ("Second", "two")],
            Events(trace, "alert").Select(e => (e.Text("title"), e.Text("message"))));
    }

    [Fact]
    public void An_alert_is_a_modal_over_the_screen_and_outlives_a_screen_change()
    {
        // Only the platform of this world is used; the one under test is built by hand because it
        // needs two named screens to switch between.
        var platform = new ComponentWorld().Platform;
        var world = new World(new ManualClock(60), platform,
            new ScreenRegistry().Add("a", () => UnderButton("a")).Add("b", () => UnderButton("b")));
        world.Launch("a");
        var alerts = new WindowAlerts(() => world, new RecordingLog());
        alerts.Show("Alert", "A long message that has to wrap over several lines inside the card, " +
            "so the card grows to hold it.", "OK");
        world.Step();

        var alert = alerts.Open.Single();
        Assert.Equal(AlertLayout.SortingOrder, alert.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(alert.SurvivesScreenChange);
        // the screen's own button, right under the backdrop, no longer takes taps; the alert's does
        Assert.Null(UiLayout.HitTest(world, Screen, new Vector2(40, 40)));
        var ok = Controls(world, "ok").Single();
        // The card grows with its text, so the OK control's place is measured and its centre is
        // hit, instead of relying on fixed coordinates.
        var box = UiLayout.BoxOf(world, ok.node, Screen)!.Value;
        Assert.Same(ok, UiLayout.HitTest(world, Screen, new Vector2(box.X + box.W / 2, box.Y + box.H / 2)));

        world.OpenScreen("b");
        world.Step();
        Assert.Equal("b", world.CurrentScreen);
        // The very same node must still be open after the change, not a new alert with equal text.
        Assert.Same(alert, alerts.Open.Single());
        Assert.False(alert.IsDestroyed);
    }

    [Fact]
    public void DismissTop_closes_the_newest_and_says_when_none_is_open()
    {
        var (w, alerts, _) = Setup();
        // With nothing open the call returns false and does not throw, so a caller can tell
        // whether an alert took the dismissal.
        Assert.False(alerts.DismissTop());
        alerts.Show("One", "1", "OK");
        alerts.Show("Two", "2", "OK");
        Assert.True(alerts.DismissTop());
        Assert.Equal("One", Texts(alerts.Open.Single()).First());
        Assert.True(alerts.DismissTop());
        Assert.False(alerts.DismissTop());
        w.Step();
        Assert.Empty(Controls(w.World, "ok"));
    }

    [Fact]
    public void Without_a_world_the_alert_goes_to_the_log()
    {
        var log = new RecordingLog();
        var alerts = new WindowAlerts(() => null, log);
        alerts.Show("Alert", "Saved.", "OK");
        Assert.Equal(["Alert: Alert - Saved."], log.Lines);
        Assert.Empty(alerts.Open);
    }

    /// <summary>
    /// Builds a screen with one button on a canvas, for checking what a tap reaches while an alert
    /// covers it.
    /// </summary>
    private static Node UnderButton(string name)
    {
        var button = new Button { controlName = "under" };
        button.onClick.AddListener(() => { });
        var root = new Node(name);
        root.Add(new Canvas());
        var child = new Node("under");
        // The hit test at (40, 40) relies on this 100 by 100 rectangle lying under that point.
        child.Add(LayoutRect.At(0, 0, 100, 100, 0, 0));
        child.Add(button);
        root.AddChild(child);
        return root;
    }
}
