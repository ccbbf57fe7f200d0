/*
 * Calls the app's long-lived services directly, in situations that playing through the screens
 * would not bring about. Each test boots an app, takes a mark in the trace, posts a call and
 * compares what was traced after the mark, often as a complete list so that an extra event also
 * fails. The services are reached through static instance fields, which belong to whichever app is
 * running, so a test must boot its app before using them.
 */
using ChatStory.Desktop.Platform;
using ChatStory.Layouts;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Tests.App;

/// <summary>The long-lived services at their edges: duplicates, repeated calls, the operations no screen binds.</summary>
public sealed class ServiceEdgeTests
{
    /// <summary>
    /// Each case names one service; the switches pick its live instance and a template that builds
    /// a second copy of it.
    /// </summary>
    [Theory]
    [InlineData("SoundManager")]
    [InlineData("AdManager")]
    [InlineData("AdOverlay")]
    [InlineData("StubManager")]
    public void A_second_copy_of_a_live_service_destroys_itself_and_changes_nothing(string service)
    {
        using var app = new AppRun(ads: true);
        app.BootToIntro();
        (Component First, Template Template) live = service switch
        {
            "SoundManager" => (SoundManager.instance!, ServiceTemplates.SoundManager()),
            "AdManager" => (AdManager.instance!, ServiceTemplates.AdManager()),
            "AdOverlay" => (AdOverlay.instance!, ServiceTemplates.AdOverlay()),
            _ => (StubManager.instance!, ServiceTemplates.StubManager()),
        };
        // Counted before the copy is made, so an equal count afterwards means that the copy and
        // anything it created are gone.
        var nodes = app.World.Roots.Count;
        var mark = app.Mark;

        var copy = app.World.Instantiate(live.Template);
        // The copy is checked after a frame has run, which gives it the chance to notice the live
        // instance and remove itself.
        app.Step();

        Assert.True(copy.IsDestroyed);
        Assert.Same(live.First, service switch
        {
            "SoundManager" => SoundManager.instance,
            "AdManager" => AdManager.instance,
            "AdOverlay" => AdOverlay.instance,
            _ => (Component?)StubManager.instance,
        });
        Assert.False(live.First.node.IsDestroyed);
        Assert.Equal(nodes, app.World.Roots.Count); // a StubManager copy makes no second AdManager either
        Assert.Empty(app.Of("service", mark));
        Assert.Empty(app.Of("ad", mark)); // the ad provider is up already: not initialised or loaded again
        Assert.Empty(app.Cues(mark));
        Assert.False(AdOverlay.instance!.node.ActiveSelf);

        // Only the live service hears the ad provider: one interstitial, one unmuting, one log line.
        app.IntroToChat();
        app.StepUntilEvent("ad", e => e.Text("action") == "completed");
        Assert.Single(app.Logs("Interstitial ad has been shown+closed.", mark));
        Assert.Single(app.Logs("ShowInterstitialAd()", mark));
        // The listener volume goes to 0 for the ad and back to 1 afterwards; a second listener to
        // the ad provider would add entries.
        Assert.Equal([0f, 1f], app.Platform.Audio.ListenerChanges);
    }

    [Fact]
    public void Show_twice_shows_the_dialog_once_and_autoRate_on_a_shown_dialog_changes_nothing()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var rate = Rate.instance!;
        var mark = app.Mark;

        // Both calls run in one posted action, so the second finds the dialog shown within the
        // same frame.
        app.PostNow(() => { rate.show(); rate.show(); });
        app.PostNow(() => StubManager.instance!.autoRate());

        Assert.True(rate.IsVisible);
        Assert.True(rate.node.ActiveSelf);
        // The whole trace since the mark is one show event: neither the repeated call nor autoRate
        // adds a sound, a save or another show.
        Assert.Equal(["show " + rate.node.Name], app.Since(mark).Select(e => e.Kind + " " + e.Text("node")));
    }

    [Fact]
    public void AutoRate_shows_a_hidden_dialog_silently()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var mark = app.Mark;

        app.PostNow(() => StubManager.instance!.autoRate());

        Assert.True(Rate.instance!.IsVisible);
        Assert.Equal(["show " + Rate.instance.node.Name], app.Since(mark).Select(e => e.Kind + " " + e.Text("node")));
    }

    [Fact]
    public void ManualRate_records_saves_taps_and_opens_the_store_page_without_touching_the_dialog()
    {
        using var app = new AppRun(packageId: "org.example.x", storeHost: "shop.example.net");
        app.BootToIntro();
        var mark = app.Mark;

        app.PostNow(() => StubManager.instance!.manualRate());

        Assert.True(DataManager.instance!.data.isRated);
        // Reads the file back through a separate store, which proves that the flag reached the
        // disk and not just memory.
        Assert.True(new FileSaveStore(app.DataPath).Load<Data>(DataManager.key).isRated);
        // The order is part of the check: the rating is saved before the store page opens. The
        // list is complete, so a hide event would fail it too.
        Assert.Equal(["save", "sound tap", "url http://shop.example.net/store/apps/details?id=org.example.x"],
            app.Since(mark).Select(Describe));
        Assert.False(Rate.instance!.IsVisible);
    }

    [Fact]
    public void MoreGamesURL_taps_and_opens_the_developer_page()
    {
        using var app = new AppRun(storeHost: "shop.example.net");
        app.BootToIntro();
        var mark = app.Mark;

        app.PostNow(() => StubManager.instance!.moreGamesURL());

        Assert.Equal(["sound tap", "url https://shop.example.net/store/apps/developer?id=????"], app.Since(mark).Select(Describe));
        // Unlike manualRate, opening the developer page leaves the rating flag alone.
        Assert.False(DataManager.instance!.data.isRated);
    }

    /// <summary>
    /// An empty message is no special case: it is still logged and still opens an alert with an OK
    /// button.
    /// </summary>
    [Theory]
    [InlineData("Any text at all")]
    [InlineData("")]
    public void Popup_logs_the_text_and_shows_it_in_an_alert_titled_Alert(string message)
    {
        using var app = new AppRun();
        app.BootToIntro();
        var mark = app.Mark;

        app.PostNow(() => StubManager.instance!.popup(message));

        Assert.Single(app.Logs(message, mark));
        var shown = Assert.Single(app.Of("alert", mark));
        Assert.Equal(("Alert", message), (shown.Text("title"), shown.Text("message")));
        Assert.Contains("OK", DesktopServices.ServiceTestKit.Texts(Assert.Single(app.Platform.Alerts.Open)));
    }

    [Fact]
    public void A_second_showInterstitial_in_the_two_second_wait_keeps_the_overlay_and_asks_for_two_shows()
    {
        // The ad lasts ten seconds, far longer than this test runs, so it is still up when the
        // second request falls due.
        using var app = new AppRun(ads: true, adSeconds: 10);
        app.BootToIntro();
        var mark = app.Mark;
        app.IntroToChat(); // the first request
        var first = app.Frame;
        // Sixty frames are half of the 120-frame wait, so the second request arrives while the
        // first is pending.
        app.Steps(60);
        app.PostNow(() => AdManager.instance!.showInterstitial());
        var second = app.Frame;
        Assert.True(AdOverlay.instance!.node.ActiveSelf);

        // Long enough for both waits to run out: the first show comes 120 frames after its
        // request, and the second has 180 frames to reach its own.
        app.Steps(3 * 60);

        var overlay = AdOverlay.instance.node.Name;
        // The overlay was already active at the second request, so it is traced as shown once.
        Assert.Single(app.Shown(overlay, mark));
        // Both requests reach the ad provider; the second finds the first ad up and is ignored.
        Assert.Equal([first + 120, second + 120], app.Logs("ShowInterstitialAd()", mark).Select(e => e.Frame));
        var shows = app.Of("ad", mark).Where(e => e.Text("action") == "show").ToList();
        Assert.Equal([(first + 120, false), (second + 120, true)], shows.Select(e => (e.Frame, e["ignored"] is true)));
        // Both requests mute the sound, and no 1 follows because the ad has not finished.
        Assert.Equal([0f, 0f], app.Platform.Audio.ListenerChanges);
        Assert.False(AdOverlay.instance.node.ActiveSelf);
    }

    /// <summary>
    /// Sounds and addresses carry their value; other events are reduced to their kind, so a save
    /// reads just "save".
    /// </summary>
    private static string Describe(Desktop.Platform.TraceEvent e) => e.Kind switch
    {
        "sound" => "sound " + e.Text("cue"),
        "url" => "url " + e.Text("address"),
        _ => e.Kind,
    };
}
