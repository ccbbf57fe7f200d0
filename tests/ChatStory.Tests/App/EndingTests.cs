/*
 * Checks what follows the last story line: the ending sound, the blackout, the end screen and the
 * ways out of it. The tests read the story to its end and then count frames against the trace: the
 * panel appears after 60, is opaque 94 later and the end screen follows 30 after that, 184 in all.
 * Other tests tap next after the end, start the story over, or leave the chat halfway to see that
 * its routines stop. Marks set just before an action keep earlier events out of the checks.
 */
using ChatStory.Chat;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;

namespace ChatStory.Tests.App;

public sealed class EndingTests
{
    [Fact]
    public void TheLastLineSoundsTheEndingThenTheScreenDarkensAndTheEndScreenComesUp()
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.ReadToEnd();
        var last = app.Bubbles()[^1];
        Assert.Equal(AppRun.Lines - 1, Convert.ToInt32(last["index"]));
        // Both sounds belong to the frame of the last bubble, and their order matters: the line's
        // own sound comes before the ending.
        Assert.Equal(["softAlert", "ending"], app.Cues().Where(c => c.Frame == last.Frame).Select(c => c.Text("cue")));

        var panel = app.Presenter.blackPanel;
        var shown = app.StepUntilEvent("show", e => e.Text("node") == panel.Name);
        Assert.Equal(60, shown.Frame - last.Frame);
        // The panel is switched on while still fully transparent, so the screen does not jump to
        // black.
        Assert.Equal(new Rgba(0, 0, 0, 0), panel.GetComponent<Image>()!.color);

        var steps = 0;
        while (AppRun.Alpha(panel) < 1f)
        {
            app.Step();
            steps++;
            // Without this cap a fade that stalls would keep the loop running forever.
            Assert.True(steps < 200, "the black panel never turned opaque");
        }
        Assert.Equal(94, steps);
        var opaque = app.Frame;

        var mark = app.Mark;
        app.WaitForEndScreen();
        var end = app.Of("show", mark).ToList();
        Assert.Equal([Rate.instance!.node.Name, "endText", "againButton", "shareButton"], end.Select(e => e.Text("node")));
        // All four parts appear in one frame, half a second after the panel turned opaque.
        Assert.All(end, e => Assert.Equal(opaque + 30, e.Frame));
        Assert.True(Rate.instance.IsVisible);
    }

    [Fact]
    public void TapsOnNextAfterTheEndDoNothing()
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.ReadToEnd();
        var mark = app.Mark;
        // Next is tapped in two phases, first before the end screen and then with it up, since
        // different things could let a tap through.
        for (var i = 0; i < 3; i++) app.TapNow("next");
        app.WaitForEndScreen();
        for (var i = 0; i < 3; i++) app.TapNow("next");

        Assert.Empty(app.Of("bubble", mark));
        Assert.Empty(app.Cues(mark));
        Assert.Equal(AppRun.Lines, app.Presenter.counter);
        Assert.Equal(AppRun.Lines, app.Presenter.node.Children.Count);
    }

    [Fact]
    public void AgainGoesBackToTheIntroAndTheNextChatStartsAfresh()
    {
        using var app = new AppRun();
        app.PlayThrough();
        // The rate dialog lies over the end controls, so again cannot be reached until it is gone.
        app.DismissRate();
        var mark = app.Mark;
        app.TapNow("again");

        var intro = app.ScreenOpened(ScreenNames.Intro, mark);
        Assert.Equal(app.Frame, intro.Frame);
        Assert.Empty(app.Cues(mark));
        Assert.Empty(app.Of("save", mark));

        var cue = app.StepUntilEvent("sound");
        Assert.Equal("softAlert", cue.Text("cue"));
        // The sound is timed from the opening of the second intro, which shows that the intro's
        // delay starts anew.
        Assert.Equal(1.0, cue.T - intro.T, 3);

        var chat = app.IntroToChat();
        // One second covers the opening line and the timed one at half a second, so exactly
        // indexes 0 and 1 are due in a fresh chat.
        app.Advance(1);
        Assert.Equal([0, 1], app.Bubbles(chat).Select(b => Convert.ToInt32(b["index"])));
        Assert.Equal(2, app.Presenter.node.Children.Count);
        Assert.False(app.Presenter.blackPanel.ActiveSelf);
        Assert.False(app.Presenter.endText.node.ActiveSelf);
        Assert.Null(app.Control("again"));
        Assert.Null(app.Control("share"));
    }

    /// <summary>
    /// Frames after the last line at which the reader leaves: mid bubble fade, before the blackout,
    /// mid blackout, before the end screen; and what is left half transparent.
    /// </summary>
    [Theory]
    [InlineData(3, "bubble")]
    [InlineData(30, "")]
    [InlineData(100, "blackPanel")]
    [InlineData(170, "")]
    public void LeavingTheChatStopsEveryRoutineWhereItIs(int leaveAfter, string halfway)
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.ReadToEnd();
        // PostNow takes one frame itself, so one step fewer is made here. Frame 3 falls in the
        // bubble's fade, 30 before the panel at 60, 100 inside the blackout from 60 to 154, and
        // 170 before the end screen at 184.
        app.Steps(leaveAfter - 1);
        var presenter = app.Presenter;
        // The parts are fetched while the chat is still there; the references are needed after the
        // screen has been removed.
        var body = BubbleParts.Of(presenter.node.Children[^1], withName: false).Body;
        var panel = presenter.blackPanel.GetComponent<Image>()!;
        // The call is made directly because the again control is not up yet at any of these four
        // moments.
        app.PostNow(() => app.World.FindFirstActive<End>()!.reread());
        Assert.Equal(ScreenNames.Intro, app.World.CurrentScreen);
        var frozen = (Bubble: body.color.a, Panel: panel.color.a);
        if (halfway == "bubble") Assert.InRange(frozen.Bubble, 0.01f, 0.99f);
        if (halfway == "blackPanel") Assert.InRange(frozen.Panel, 0.01f, 0.99f);
        var mark = app.Mark;

        // Four seconds is longer than the 184 frames of the whole ending, so a routine that
        // survived would have shown itself by now.
        app.Advance(4);

        Assert.Equal(frozen, (body.color.a, panel.color.a));
        Assert.Empty(app.Of("show", mark));
        Assert.False(Rate.instance!.IsVisible);
        Assert.Empty(app.Of("bubble", mark));
        Assert.DoesNotContain(app.World.Roots, r => r.Name == ScreenNames.Chat);
    }
}
