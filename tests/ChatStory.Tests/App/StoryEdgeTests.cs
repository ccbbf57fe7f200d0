/*
 * Drives the app through AppRun in unusual situations and judges it by the trace it leaves. Some
 * tests first put a saved story of 0, 1 or 25 lines in a data folder, which the app is then
 * started on; the others run without one and act on live objects such as the presenter, the rate
 * dialog or the boot bar. A test takes a mark just before the moment it cares about and then reads
 * the events since that mark, so what happened earlier does not count. Frame numbers tell whether
 * things happened together, and the order in the lists is part of what is checked.
 */
using ChatStory.Chat;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;
using ChatStory.Story;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.App;

/// <summary>Stories of unusual lengths, a crowded frame, and the boot screen's last step.</summary>
public sealed class StoryEdgeTests
{
    /// <summary>The app on a saved story of <paramref name="lines"/> lines (Jenny and Matt by turns).</summary>
    private static AppRun WithStory(DataDir dir, int lines, bool ads = false)
    {
        var story = Enumerable.Range(0, lines).Select(i => (i % 2 == 0 ? _MessageCharacters.Jenny : _MessageCharacters.Matt, $"line {i + 1}")).ToArray();
        // The save has to be in the folder before the app is created on it, or the app would not
        // find this story.
        new FileSaveStore(dir.Path).Save(Records.WithLines(story), DataManager.key);
        return new AppRun(ads: ads, dataDir: dir.Path);
    }

    [Fact]
    public void A_one_line_story_ends_as_the_chat_opens_and_the_half_second_reveal_does_nothing()
    {
        using var dir = new DataDir();
        using var app = WithStory(dir, 1);
        app.BootToIntro();
        // Taken after boot and before the chat opens, so the bubble and cues of the opening frame
        // are counted.
        var mark = app.Mark;
        app.IntroToChat();
        var first = app.Frame;

        var bubble = Assert.Single(app.Bubbles(mark));
        Assert.Equal(first, bubble.Frame);
        // Both cues belong to the opening frame and in this order: the only line is also the last,
        // so its own alert is followed at once by the ending.
        Assert.Equal(["softAlert", "ending"], app.Cues(mark).Where(c => c.Frame == first).Select(c => c.Text("cue")));
        app.WaitForEndScreen();
        // Counted again once the end screen is up: by then the timed reveal of a second line has
        // had its chance, and it must have added no bubble and left the counter at 1.
        Assert.Single(app.Bubbles(mark));
        Assert.Equal(1, app.Presenter.counter);
        // The panel is due exactly 60 frames after the frame that showed the bubble.
        Assert.Equal(first + 60, Assert.Single(app.Shown("blackPanel", mark)).Frame);
        Assert.True(Rate.instance!.IsVisible);
    }

    [Fact]
    public void An_empty_story_reveals_nothing_and_never_starts_the_ending()
    {
        using var dir = new DataDir();
        using var app = WithStory(dir, 0);
        app.IntroToChat();
        // Here the mark comes after the chat has opened, so only the waiting and the taps below
        // are judged.
        var mark = app.Mark;
        app.Advance(1);
        // Tapping past the end of an empty list must neither throw nor move the counter, and the
        // wait after it gives a wrongly started ending time to show itself.
        for (var i = 0; i < 3; i++) app.TapNow("next");
        app.Advance(6);

        Assert.Empty(app.Bubbles(mark));
        Assert.Empty(app.Cues(mark));
        Assert.Empty(app.Of("show", mark));
        Assert.Equal(0, app.Presenter.counter);
        Assert.Empty(app.Presenter.node.Children);
        Assert.Equal(ScreenNames.Chat, app.World.CurrentScreen);
    }

    [Fact]
    public void On_a_25_line_story_the_last_line_starts_the_blackout_and_then_asks_for_an_interstitial()
    {
        using var dir = new DataDir();
        using var app = WithStory(dir, 25, ads: true);
        app.IntroToChat();
        app.StepUntilEvent("ad", e => e.Text("action") == "completed"); // the intro's interstitial
        app.Advance(2); // the next one has loaded
        app.ReadToEnd();
        var last = app.Bubbles()[^1];
        // Indexes count from zero, so the last of 25 lines is 24.
        Assert.Equal(24, Convert.ToInt32(last["index"]));

        // Turns the events of the last bubble's frame into short words: the kind, then the cue,
        // node or action, whichever is found first. An event with none of them ends in a bare
        // space, as "bubble " does.
        var frame = app.Events.Where(e => e.Frame == last.Frame).Select(e => e.Kind + " " + (e.Text("cue") ?? e.Text("node") ?? e.Text("action"))).ToList();
        // The order matters: the ending's cue comes before the ad overlay is shown and the
        // listener volume is changed. Hide and tap events are left out because they are not what
        // is being ordered.
        Assert.Equal(["bubble ", "sound softAlert", "sound ending", "show " + AdOverlay.instance!.node.Name, "listenerVolume "],
            frame.Where(e => !e.StartsWith("hide", StringComparison.Ordinal) && !e.StartsWith("tap", StringComparison.Ordinal)));
        app.WaitForEndScreen();
        Assert.True(Rate.instance!.IsVisible);
    }

    [Fact]
    public void Two_bubbles_built_in_one_frame_sound_twice_and_fade_side_by_side()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.Advance(1); // the first two lines are in and faded
        var mark = app.Mark;
        var presenter = app.Presenter;

        // Both calls go in one posted action, so no frame can pass between them.
        app.PostNow(() => { presenter.next(); presenter.next(); });

        var bubbles = app.Bubbles(mark);
        Assert.Equal([2, 3], bubbles.Select(b => Convert.ToInt32(b["index"])));
        Assert.All(bubbles, b => Assert.Equal(app.Frame, b.Frame));
        Assert.Equal(["softAlert", "softAlert"], app.Cues(mark).Select(c => c.Text("cue")));
        // The first two children are the bubbles that were there before, so skipping them leaves
        // the two new ones.
        var bodies = presenter.node.Children.Skip(2).Select(b => BubbleParts.Of(b, withName: true).Body).ToList();
        app.Steps(4);
        Assert.InRange(bodies[0].color.a, 0.1f, 0.9f);
        // Exact equality holds only if both fades start together and advance by the same steps; a
        // shared or queued fade would leave one behind.
        Assert.Equal(bodies[0].color.a, bodies[1].color.a);
        app.Steps(4);
        Assert.All(bodies, b => Assert.True(b.color.a >= 1f));
    }

    [Fact]
    public void A_rate_dialog_already_open_at_the_ending_stays_open_unchanged_and_the_end_controls_still_come()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.ReadToEnd();
        app.Advance(1.5); // the blackout is on its way
        // Opens the dialog before the ending would do so itself, which makes the ending meet one
        // already open.
        app.PostNow(() => StubManager.instance!.autoRate());
        var rate = Rate.instance!;
        Assert.True(rate.IsVisible);
        var mark = app.Mark;

        app.WaitForEndScreen();

        // The dialog's node is missing from this list on purpose: showing it a second time would
        // add a show event and fail the test.
        Assert.Equal(["endText", "againButton", "shareButton"], app.Of("show", mark).Select(e => e.Text("node")));
        Assert.DoesNotContain(app.Of("hide", mark), e => e.Text("node") == rate.node.Name);
        Assert.Empty(app.Cues(mark));
        Assert.True(rate.IsVisible);
        Assert.True(rate.node.ActiveSelf);
    }

    [Fact]
    public void The_bar_at_0_998_is_clamped_to_1_and_hands_over_in_that_step_after_re_creating_a_lost_service()
    {
        using var app = new AppRun();
        var bar = app.World.FindFirstActive<ProgressBar>()!;
        // The service must exist before it can be lost, so the test waits for it and then destroys
        // its node while the bar is still filling.
        app.StepUntil(() => SoundManager.instance != null);
        app.Steps(5);
        var lost = SoundManager.instance!;
        app.World.Destroy(lost.node);
        // Close enough to the end that one step would pass 1, which is what brings the clamp into
        // play.
        bar.value = 0.998f;
        var mark = app.Mark;

        app.Step();

        Assert.Equal(1f, bar.value);
        var step = app.Since(mark).Select(e => e.Kind + " " + e.Text("name")).ToList();
        // The service is made again before the intro appears, and nothing else may be traced in
        // that step.
        Assert.Equal(["service SoundManager", "screen " + ScreenNames.Intro], step);
        Assert.NotSame(lost, SoundManager.instance);
        Assert.All(app.Since(mark), e => Assert.Equal(app.Frame, e.Frame));
    }
}
