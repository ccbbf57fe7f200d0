/*
 * Checks autoplay, which taps next for the reader once the line on screen has stood for a pause
 * that depends on its text and the speed. Playing brings the app to a chat with two lines shown
 * and autoplay on; the tests then step the manual clock and compare the times and frames of tap,
 * bubble and typing events in the trace. Expected pauses come from AutoplayPace.PauseAfter, so the
 * tests follow its formula, which one assertion pins to numbers. Two more tests cover autoplay on
 * the intro and its settings after a relaunch.
 */
using ChatStory.Chat;
using ChatStory.Desktop.Headless;
using ChatStory.Comforts;
using ChatStory.Desktop.Platform;
using ChatStory.Persistence;
using ChatStory.Screens;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Tests.App;

public sealed class AutoplayTests
{
    /// <summary>
    /// Length of one frame at AppRun's default 60 a second. A tap can only happen in a frame, so it
    /// may come up to this much after the pause has ended.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>On the chat with its first two lines shown, autoplay turned on by its header toggle (or, with ads on, its key).</summary>
    /// <summary>With ads on, an interstitial covers the chat as it opens: autoplay is turned on by its key then.</summary>
    private static AppRun Playing(int speed = AutoplayPace.DefaultStep, string? dataDir = null, bool ads = false)
    {
        // The ad lasts 60 s so that it still covers the chat after the 30 s that the covering test
        // waits.
        var app = new AppRun(ads: ads, adSeconds: 60, dataDir: dataDir);
        app.IntroToChat();
        // The second line comes without a tap from the test, so the first line autoplay has to tap
        // for has index 2.
        app.StepUntil(() => app.Presenter.counter == 2);
        // The speed moves one step at a time from wherever it stands, so a loop ends only if the
        // requested step can be reached.
        var autoplay = Autoplay.Of(app.World)!;
        while (autoplay.Speed < speed) autoplay.Faster();
        while (autoplay.Speed > speed) autoplay.Slower();
        if (!ads) app.TapNow(Autoplay.ControlName);
        else
        {
            app.Host.App.Key("a");
            app.Step();
        }
        Assert.True(autoplay.On);
        return app;
    }

    /// <summary>
    /// Comparing with true also leaves out taps whose value is null, so taps made by the test are
    /// not counted.
    /// </summary>
    private static IEnumerable<TraceEvent> AutoTaps(AppRun app, int since = 0) =>
        app.Of("tap", since).Where(e => e["auto"] is true);

    /// <summary>
    /// The index counts from 0: with the counter at n, the last line shown is Line(n - 1).
    /// </summary>
    private static string Line(int index) => DataManager.instance!.data.messageslist[index].text;

    [Theory]
    [InlineData(0)]
    [InlineData(AutoplayPace.DefaultStep)]
    [InlineData(4)]
    public void Each_line_stands_for_its_reading_pause_then_autoplay_taps_next(int speed)
    {
        using var app = Playing(speed);
        var mark = app.Mark;
        app.StepUntil(() => app.Presenter.counter == 7, limit: 60 * 60);

        var bubbles = app.Bubbles(mark);
        // The counter goes from 2 to 7, which shows the lines with index 2 to 6.
        Assert.Equal([2, 3, 4, 5, 6], bubbles.Select(b => Convert.ToInt32(b["index"])));
        for (var i = 1; i < bubbles.Count; i++)
        {
            // The pause belongs to the line already standing, not to the one that comes. The first
            // bubble here has index 2, so for i = 1 the gap between bubbles 2 and 3 must match the
            // pause of Line(2).
            var pause = AutoplayPace.PauseAfter(Line(i + 1), speed);
            Assert.InRange(bubbles[i].T - bubbles[i - 1].T, pause - 1e-3, pause + Frame + 1e-3);
        }
        var taps = AutoTaps(app, mark).ToList();
        // The bubble comes in the very frame of the automatic tap, with one tap for each line.
        Assert.Equal(bubbles.Select(b => b.Frame), taps.Select(t => t.Frame));
        Assert.All(taps, t => Assert.Equal((object?)false, t["ignored"]));
        // Pins the formula itself at the default speed: 1.2 s plus 0.045 s for each of 40
        // characters is 3.0 s.
        Assert.Equal(1.2 + 0.045 * 40, AutoplayPace.PauseAfter(new string('x', 40), AutoplayPace.DefaultStep), 9);
    }

    [Fact]
    public void The_indicator_shows_the_next_speaker_below_the_last_line_and_goes_when_the_line_comes()
    {
        using var app = Playing();
        var mark = app.Mark;
        var scroll = app.Presenter.node.GetComponentInParent<ScrollView>()!;
        var typing = Assert.IsType<Node>(scroll.footer);
        Assert.True(typing.ActiveSelf);
        app.StepUntil(() => app.Presenter.counter == 6, limit: 60 * 60);

        var lines = DataManager.instance!.data.messageslist;
        var events = app.Since(mark).Where(e => e.Kind is "typing" or "bubble").ToList();
        // Each line: the indicator hides, the line comes in the same frame, the indicator shows for the one after it.
        for (var i = 0; i + 2 < events.Count; i += 3)
        {
            var (hide, bubble, show) = (events[i], events[i + 1], events[i + 2]);
            var index = Convert.ToInt32(bubble["index"]);
            Assert.Equal(("typing", "hide", lines[index].name), (hide.Kind, hide.Text("state"), hide.Text("speaker")));
            Assert.Equal(("typing", "show", lines[index + 1].name), (show.Kind, show.Text("state"), show.Text("speaker")));
            // Compares the pairs hide and bubble, bubble and show, so all three must share one
            // frame.
            Assert.Equal([hide.Frame, bubble.Frame], new[] { bubble.Frame, show.Frame });
        }
        Assert.Equal(4 * 3, events.Count);

        // No line of the chat: the presenter's children, size and script are the lines alone.
        Assert.Equal(6, app.Presenter.node.Children.Count);
        // The indicator is the scroll view's footer, so it must stay out of the presenter's
        // children, which are one for each line shown.
        Assert.DoesNotContain(app.Presenter.node.Children, c => c == typing);
        Assert.Equal(AppRun.Lines, lines.Count);
        // Right below the last bubble; once the chat scrolls, at the bottom of the view, in sight.
        var screen = new Box(0, 0, 720, 1280);
        Box At(Node n) => UiLayout.BoxOf(app.World, n, screen)!.Value;
        Assert.Equal(At(app.Presenter.node.Children[^1]).Bottom, At(typing).Y, 3);
        // With twelve lines the chat is taller than the view, so the indicator must touch both the
        // last bubble and the lower edge of the view.
        app.StepUntil(() => app.Presenter.counter == 12, limit: 60 * 60);
        Assert.Equal(At(app.Presenter.node.Children[^1]).Bottom, At(typing).Y, 3);
        Assert.Equal(At(scroll.node).Bottom, At(typing).Bottom, 3);
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Autoplay_holds_while_something_covers_the_chat_and_waits_a_whole_pause_after(string cover)
    {
        // Ads are on only for the house ad, which comes up with the chat. In the other cases it
        // would be a second cover.
        using var app = Playing(ads: cover == "house ad");
        Action uncover;
        switch (cover)
        {
            case "overlay":
                app.PostNow(AdOverlay.instance!.show);
                uncover = () => app.PostNow(AdOverlay.instance!.close);
                break;
            case "house ad":
                // The overlay stands in front first; the ad can be closed only once its poster is
                // there.
                app.StepUntil(() => app.Host.App.HouseAd.Poster != null);
                uncover = () => app.TapNow("close-ad");
                break;
            case "alert":
                app.PostNow(() => app.World.Platform.Alerts.Show("Alert", "Something happened.", "OK"));
                uncover = () => app.TapNow("ok");
                break;
            case "help":
                app.KeyNow("f1");
                uncover = () => app.KeyNow("escape");
                break;
            // Takes any name without a case of its own, so a cover added to
            // InputRoutingTests.Covers needs a case here or it will test the rate dialog again.
            default:
                app.PostNow(Rate.instance!.show);
                uncover = () => app.PostNow(Rate.instance!.close);
                break;
        }
        var mark = app.Mark;
        Assert.False(Autoplay.Of(app.World)!.Waiting);

        // The tap after uncovering is awaited for 600 frames, or 10 s, so 30 s is long enough to
        // show a pause that kept running under the cover.
        app.Advance(30);
        Assert.Empty(AutoTaps(app, mark));
        Assert.Equal(2, app.Presenter.counter);
        Assert.Null(Autoplay.Of(app.World)!.typing!.Speaker);

        uncover();
        // Read after the frame that took the cover away. The full pause must run from here, with
        // nothing credited for time before or during the cover.
        var uncovered = app.World.Time;
        var tap = app.StepUntilEvent("tap", e => e["auto"] is true, limit: 600);
        var pause = AutoplayPace.PauseAfter(Line(1), AutoplayPace.DefaultStep);
        Assert.InRange(tap.T - uncovered, pause - 1e-3, pause + Frame + 1e-3);
        Assert.Equal(3, app.Presenter.counter);
    }

    public static TheoryData<string> Covers() => new(InputRoutingTests.Covers);

    [Fact]
    public void A_manual_tap_starts_the_pause_again_from_the_line_it_shows()
    {
        using var app = Playing();
        // One second of the pause for Line(1) is used up, so a pause that was not restarted by the
        // manual tap would end too early.
        app.Advance(1);
        var mark = app.Mark;
        app.TapNow("next");
        var manual = app.World.Time;
        Assert.Equal(3, app.Presenter.counter);

        var tap = app.StepUntilEvent("tap", e => e["auto"] is true, limit: 600);
        var pause = AutoplayPace.PauseAfter(Line(2), AutoplayPace.DefaultStep);
        Assert.InRange(tap.T - manual, pause - 1e-3, pause + Frame + 1e-3);
        Assert.Single(app.Bubbles(mark), b => b.Frame == tap.Frame);
        // One hide and show for the line tapped by hand, and one for the line autoplay brings.
        Assert.Equal(["hide", "show", "hide", "show"], app.Of("typing", mark).Select(e => e.Text("state")));
    }

    [Fact]
    public void Autoplay_reads_to_the_end_screen_stops_there_and_leaves_the_save_file_as_it_was()
    {
        // The last step is the fastest, which keeps the 221 lines within the limit of 15 minutes
        // of app time.
        using var app = Playing(speed: AutoplayPace.Speeds.Length - 1);
        var saveFile = Path.Combine(app.DataPath, "data1ZQ");
        var save = File.ReadAllBytes(saveFile);
        var mark = app.Mark;
        app.StepUntil(() => app.Control("share")?.IsLive == true, limit: 60 * 60 * 15);

        Assert.Equal(AppRun.Lines, app.Presenter.counter);
        // The first two lines need no automatic tap, which leaves 221 - 2 = 219.
        Assert.Equal(AppRun.Lines - 2, AutoTaps(app, mark).Count());
        var lastBubble = app.Bubbles(mark)[^1];
        Assert.Equal(AppRun.Lines - 1, Convert.ToInt32(lastBubble["index"]));
        // After the last line nobody is left to announce, so its hide is not followed by a show.
        var lastTyping = app.Of("typing", mark).Last();
        Assert.Equal(("hide", lastBubble.Frame), (lastTyping.Text("state"), lastTyping.Frame));

        var end = app.Mark;
        app.Advance(30);
        Assert.Empty(AutoTaps(app, end));
        Assert.Empty(app.Of("typing", end));
        Assert.False(Autoplay.Of(app.World)!.Waiting);
        Assert.Null(app.World.NextDeadline()); // nothing of autoplay keeps the window awake
        Assert.Equal(save, File.ReadAllBytes(saveFile));
    }

    [Fact]
    public void Turned_off_mid_pause_it_taps_nothing_and_the_indicator_goes_at_once()
    {
        using var app = Playing();
        app.Advance(1);
        var mark = app.Mark;
        app.TapNow(Autoplay.ControlName);

        Assert.Equal(["hide"], app.Of("typing", mark).Select(e => e.Text("state")));
        Assert.Equal(app.Frame, app.Of("typing", mark).Single().Frame);
        app.Advance(20);
        Assert.Empty(AutoTaps(app, mark));
        Assert.Equal(2, app.Presenter.counter);
    }

    [Fact]
    public void On_the_intro_autoplay_starts_the_reading_once_its_text_has_had_a_reading_pause()
    {
        using var app = new AppRun(ads: false);
        // Stored directly and before the boot, because the toggle used by Playing is reached only
        // in the chat.
        app.World.Platform.Preferences.Set(ReaderSettings.Autoplay, true);
        app.BootToIntro();
        var intro = app.World.FindFirstActive<IntroScreen>()!;
        app.StepUntil(() => intro.nextButton.IsLive);
        // The pause runs from the moment the next control becomes live, not from the opening of
        // the intro.
        var live = app.World.Time;

        var tap = app.StepUntilEvent("tap", e => e["auto"] is true, limit: 60 * 20);
        var pause = AutoplayPace.PauseAfter(intro.txt.text, AutoplayPace.DefaultStep);
        Assert.InRange(tap.T - live, pause - 1e-3, pause + Frame + 1e-3);
        Assert.Equal(ScreenNames.Chat, app.World.CurrentScreen);
    }

    [Fact]
    public void On_and_speed_are_remembered_across_readings_and_launches()
    {
        // The folder belongs to the test, so disposing the first run leaves it in place for the
        // second.
        using var dir = new DataDir();
        using (var first = Playing(speed: 3, dataDir: dir.Path))
        {
            Assert.Equal(3, Autoplay.Of(first.World)!.Speed);
        }
        using var again = new AppRun(ads: false, dataDir: dir.Path);
        again.IntroToChat();
        var mark = again.Mark;
        again.StepUntil(() => again.Presenter.counter == 4, limit: 60 * 30);
        var autoplay = Autoplay.Of(again.World)!;
        Assert.Equal((true, 3), (autoplay.On, autoplay.Speed));
        Assert.Equal(2, AutoTaps(again, mark).Count());
    }
}
