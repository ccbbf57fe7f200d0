using ChatStory.Comforts;
using ChatStory.Desktop.Platform;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Returning;

/// <summary>Skipping passes the lines read in an earlier reading quickly and stops at the first one never read.</summary>
public sealed class SkipTests
{
    /// <summary>A reading of <paramref name="lines"/> lines on <paramref name="dir"/>, then a new app on the chat of a fresh reading.</summary>
    private static AppRun ReadThenStartOver(DataDir dir, int lines)
    {
        using (var first = new AppRun(dataDir: dir.Path))
        {
            first.IntroToChat();
            first.StepUntil(() => first.Presenter.counter >= 2);
            while (first.Presenter.counter < lines) first.TapNow("next");
        }
        var app = new AppRun(dataDir: dir.Path);
        app.IntroToChat();
        return app;
    }

    private static List<TraceEvent> SkipTaps(AppRun app, int since) =>
        app.Of("tap", since).Where(e => e.Fields.ContainsKey("skip")).ToList();

    [Fact]
    public void The_skip_switch_passes_the_lines_read_before_ten_a_second_and_stops_at_the_first_unread_one()
    {
        using var dir = new DataDir();
        using var app = ReadThenStartOver(dir, 40);
        var mark = app.Mark;
        app.TapNow(Skip.ControlName);
        var skip = Skip.Of(app.World)!;
        Assert.True(skip.On);
        app.Advance(1);
        Assert.InRange(SkipTaps(app, mark).Count, 9, 11);
        app.Advance(5);

        Assert.Equal(40, app.Presenter.counter);
        Assert.False(skip.On);
        var taps = SkipTaps(app, mark);
        Assert.All(taps, t => Assert.Equal(("next", false, true), (t.Text("control"), t["ignored"], t["skip"])));
        Assert.Equal(40 - 2, taps.Count); // the chat opened with line 1 shown, and the presenter showed one more by itself
        app.TapNow("next"); // the reader goes on by hand from the first unread line
        Assert.Equal(41, app.Presenter.counter);
    }

    [Fact]
    public void With_self_voicing_each_line_skipped_cuts_off_the_one_before_and_nothing_is_left_to_say_after()
    {
        using var dir = new DataDir();
        using var app = ReadThenStartOver(dir, 40);
        app.StepUntil(() => app.Presenter.counter >= 2);
        app.Host.Comforts.ToggleSelfVoicing();
        app.TapNow(Skip.ControlName);
        app.StepUntil(() => !Skip.Of(app.World)!.On, limit: 600);

        var said = app.Platform.Speech.Texts.Skip(1).ToList(); // after "Self-voicing on"
        Assert.Equal(40 - 2, said.Count); // lines 3 to 40, each as it was passed
        Assert.All(said.SkipLast(1), t => Assert.True(t.Cut));
        Assert.False(said[^1].Cut);
        app.Advance(ChatStory.Runtime.SpeechPace.Seconds(said[^1].Utterance) + 0.1);
        Assert.False(app.Host.Comforts.VoiceBusy);
    }

    [Fact]
    public void Holding_ctrl_skips_only_while_it_is_held_and_nothing_covers_the_chat()
    {
        using var dir = new DataDir();
        using var app = ReadThenStartOver(dir, 60);
        app.StepUntil(() => app.Presenter.counter >= 2);
        var router = app.Host.App.Router;
        router.SkipHeld = true;
        app.Advance(1);
        var held = app.Presenter.counter;
        Assert.InRange(held, 10, 14);

        app.KeyNow("f1"); // the help covers the chat: no more lines
        app.Advance(1);
        Assert.Equal(held, app.Presenter.counter);
        app.KeyNow("f1");
        app.Advance(0.5);
        Assert.True(app.Presenter.counter > held);

        router.SkipHeld = false;
        var released = app.Presenter.counter;
        app.Advance(1);
        Assert.Equal(released, app.Presenter.counter);
    }

    private static IEnumerable<string> ToastTexts(AppRun app) =>
        app.Host.App.Notices.Toast?.SelfAndDescendants().Select(n => n.GetComponent<ChatStory.Runtime.Label>()?.text).OfType<string>() ?? [];

    [Fact]
    public void A_skip_press_that_passes_nothing_says_so_on_screen_and_aloud()
    {
        using var dir = new DataDir();
        using var app = ReadThenStartOver(dir, 12);
        app.StepUntil(() => app.Presenter.counter >= 2);
        app.Host.Comforts.ToggleSelfVoicing();
        app.Advance(3);
        app.TapNow(Skip.ControlName);
        app.StepUntil(() => !Skip.Of(app.World)!.On, limit: 600);
        Assert.Equal(12, app.Presenter.counter);
        Assert.DoesNotContain(Skip.NothingToSkip, ToastTexts(app)); // it passed lines: no notice

        // At the first unread line the switch says there is nothing to pass, on screen and aloud.
        var mark = app.Mark;
        app.TapNow(Skip.ControlName);
        Assert.Contains(Skip.NothingToSkip, ToastTexts(app));
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 1200); // after the line being said
        Assert.Contains(Skip.NothingToSkip, app.Of("speech", mark).Select(e => e.Text("text")));
        Assert.False(Skip.Of(app.World)!.On);
        Assert.Empty(SkipTaps(app, mark));
    }

    [Fact]
    public void A_first_reading_has_nothing_to_skip_and_a_finished_one_skips_to_the_end_and_stops()
    {
        using (var app = new AppRun())
        {
            app.IntroToChat();
            var mark = app.Mark;
            app.TapNow(Skip.ControlName);
            Assert.False(Skip.Of(app.World)!.On);
            Assert.Empty(SkipTaps(app, mark));
        }

        using var dir = new DataDir();
        using var again = ReadThenStartOver(dir, AppRun.Lines);
        again.TapNow(Skip.ControlName);
        again.Advance(30);
        Assert.Equal(AppRun.Lines, again.Presenter.counter);
        Assert.False(Skip.Of(again.World)!.On);
    }
}
