using ChatStory.Comforts;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Returning;

/// <summary>A reader who quits and comes back continues where they left off; the first reading is as it always was.</summary>
public sealed class ContinueTests
{
    /// <summary>Reads the first <paramref name="lines"/> lines of a fresh app on <paramref name="dir"/>, then quits.</summary>
    private static void ReadAndQuit(DataDir dir, int lines)
    {
        using var app = new AppRun(dataDir: dir.Path);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        while (app.Presenter.counter < lines) app.TapNow("next");
    }

    /// <summary>A second start on the same folder, on its intro with every control live.</summary>
    private static AppRun Restart(DataDir dir)
    {
        var app = new AppRun(dataDir: dir.Path);
        app.BootToIntro();
        app.StepUntil(() => app.Control("next")?.IsLive == true);
        return app;
    }

    [Fact]
    public void Continue_at_42_shows_lines_1_to_42_in_one_frame_without_cue_or_interstitial_then_reading_goes_on_as_ever()
    {
        using var dir = new DataDir();
        ReadAndQuit(dir, 42);
        using var app = Restart(dir);

        var control = app.Control(ContinueControl.ControlName)!;
        Assert.Equal("Continue (line 42 of 221)", ReaderComforts.LabelOf(control));
        var mark = app.Mark;
        app.TapNow(ContinueControl.ControlName);

        // In that one frame: the chat, its 42 lines, scrolled to the last; no soft alert; only the intro's own interstitial request.
        Assert.Equal(ScreenNames.Chat, app.World.CurrentScreen);
        Assert.Equal(42, app.Presenter.counter);
        var progress = app.World.FindFirstActive<ChatStory.Chat.HeaderProgress>()!;
        Assert.Equal("42 / 221", progress.figure.text);
        Assert.Equal(42f / 221, progress.bar.anchorMax.X, 1e-5);
        Assert.Equal(Enumerable.Range(0, 42), app.Bubbles(mark).Select(e => Convert.ToInt32(e["index"])));
        Assert.Equal(42, Convert.ToInt32(Assert.Single(app.Of("continue", mark))["line"]));
        Assert.Empty(app.Cues(mark));
        Assert.Single(app.Logs("Ads not available", mark));
        Assert.Equal(System.Numerics.Vector2.Zero, app.Presenter.node.GetComponentInParent<ScrollView>()!.normalizedPosition);
        Assert.All(app.Presenter.node.Children.Take(42), b => Assert.True(b.SelfAndDescendants().All(n => n.GetComponent<Image>() is not { } i || i.color.a >= 1)));

        // No second line comes by itself; each tap reveals the next with its fade and cue; the 50th line asks for an interstitial.
        app.Advance(1);
        Assert.Equal(42, app.Presenter.counter);
        var next = app.Mark;
        app.TapNow("next");
        Assert.Equal(42, Convert.ToInt32(Assert.Single(app.Bubbles(next))["index"]));
        Assert.Single(app.Cues(next), e => e.Text("cue") == "softAlert");
        while (app.Presenter.counter < 50) app.TapNow("next");
        Assert.Single(app.Logs("Ads not available", next));
        Assert.Equal("50 / 221", progress.figure.text);
    }

    [Fact]
    public void A_finished_reading_leaves_nothing_to_continue_and_an_unfinished_one_keeps_its_furthest_line()
    {
        using var dir = new DataDir();
        ReadAndQuit(dir, 30);
        ReadAndQuit(dir, 10); // a new reading from the start that stopped earlier
        using (var app = Restart(dir))
        {
            Assert.Equal("Continue (line 30 of 221)", ReaderComforts.LabelOf(app.Control(ContinueControl.ControlName)!));
            app.TapNow("next"); // Start reading still starts at the first line
            Assert.Equal(1, app.Presenter.counter);
            app.ReadToEnd();
        }
        using (var app = Restart(dir))
        {
            Assert.Null(app.Control(ContinueControl.ControlName));
            var mark = app.Mark;
            app.TapNow(ContinueControl.ControlName);
            Assert.Equal(true, Assert.Single(app.Of("tap", mark))["ignored"]);
            Assert.Equal(ScreenNames.Intro, app.World.CurrentScreen);
        }
    }

    [Fact]
    public void Autoplay_on_the_intro_leads_on_with_continue_while_it_is_offered()
    {
        using var dir = new DataDir();
        ReadAndQuit(dir, 42);
        using var app = new AppRun(dataDir: dir.Path);
        app.Platform.Preferences.Set(ReaderSettings.Autoplay, true);
        app.StepUntil(() => app.World.CurrentScreen == ScreenNames.Chat);
        Assert.Equal(42, app.Presenter.counter);
    }

    /// <summary>Each line reached moves both the furthest line and the one to continue at: one write of the file keeps both.</summary>
    [Fact]
    public void A_line_reached_is_kept_with_one_write_of_the_preferences()
    {
        using var dir = new DataDir();
        using var app = new AppRun(dataDir: dir.Path);
        app.IntroToChat();
        while (app.Presenter.counter < 5) app.TapNow("next");
        var preferences = Assert.IsType<ChatStory.Desktop.Platform.FilePreferences>(app.Platform.Preferences);
        var writes = preferences.Writes;
        app.TapNow("next");
        app.StepUntil(() => app.Presenter.counter == 6);
        app.Steps(5);
        Assert.Equal(1, preferences.Writes - writes);
        var kept = new Dictionary<string, float>();
        ChatStory.Desktop.Platform.FilePreferences.Parse(File.ReadAllBytes(preferences.Path), kept);
        Assert.Equal(6, kept[ChatStory.Chat.ReadingRecord.ReadKey]);
        Assert.Equal(6, kept[ChatStory.Chat.ReadingRecord.ContinueKey]);
    }

    [Fact]
    public void A_first_start_shows_no_continue_and_writes_nothing_of_it_into_the_save_file()
    {
        using var dir = new DataDir();
        using var app = new AppRun(dataDir: dir.Path);
        app.BootToIntro();
        var save = File.ReadAllBytes(dir.File("data1ZQ"));
        app.IntroToChat();
        while (app.Presenter.counter < 5) app.TapNow("next");
        Assert.DoesNotContain(app.Events, e => e.Kind == "continue" || e.Text("node") == "continueButton");
        Assert.Equal(save, File.ReadAllBytes(dir.File("data1ZQ")));
        Assert.Equal(5, app.Platform.Preferences.GetFloat(ChatStory.Chat.ReadingRecord.ContinueKey));
    }
}
