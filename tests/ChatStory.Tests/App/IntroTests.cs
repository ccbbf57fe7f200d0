using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory.Tests.App;

public sealed class IntroTests
{
    [Theory]
    [InlineData(60, 8)]
    [InlineData(30, 6)]
    public void SoftAlertOneSecondInThenTheFadeAndOnlyThenTheNextControl(int fps, int fadeSteps)
    {
        using var app = new AppRun(fps);
        app.BootToIntro();
        var opened = app.ScreenOpened(ScreenNames.Intro);
        var next = app.Control("next")!;
        var panel = next.node.Find("Panel")!;

        var cue = app.StepUntilEvent("sound");
        Assert.Equal("softAlert", cue.Text("cue"));
        Assert.Equal(1.0, cue.T - opened.T, 3);
        Assert.Equal(fps, cue.Frame - opened.Frame);
        Assert.Equal(0f, AppRun.Alpha(panel));

        var steps = 0;
        var alpha = AppRun.Alpha(panel);
        while (!next.IsLive)
        {
            Assert.True(alpha < 1f, "the next control stayed dead after the panel was opaque");
            app.Step();
            if (AppRun.Alpha(panel) != alpha) steps++;
            alpha = AppRun.Alpha(panel);
        }

        Assert.Equal(fadeSteps, steps);
        Assert.True(alpha >= 1f);
        Assert.Single(app.Cues(), e => e.Text("cue") == "softAlert");
    }

    [Fact]
    public void EightGraphicsFadeTogetherAndKeepTheirOvershoot()
    {
        using var app = new AppRun();
        app.BootToIntro();
        app.StepUntil(() => app.Control("next")!.IsLive);

        var intro = app.World.FindFirstActive<IntroScreen>()!;
        var next = intro.nextButton.node;
        Graphic[] graphics =
        [
            next.Find("Panel")!.GetComponent<Image>()!,
            next.Find("Panel")!.Find("Text")!.GetComponent<Label>()!,
            next.Find("_rightD")!.GetComponent<Image>()!,
            next.Find("rightD")!.GetComponent<Image>()!,
            intro.description.GetComponent<Image>()!,
            intro.title,
            intro.pnl.GetComponent<Image>()!,
            intro.txt,
        ];
        // all start transparent in the layout, so all end at the same overshoot
        Assert.All(graphics, g => Assert.Equal(1.0667f, g.color.a, 3));
    }

    [Fact]
    public void TapsBeforeTheFadeEndsAreIgnoredAndTheFirstLaterTapRequestsAnAdAndOpensTheChat()
    {
        using var app = new AppRun(ads: false);
        app.BootToIntro();
        var next = app.Control("next")!;
        var mark = app.Mark;

        app.Steps(30);
        app.TapNow("next"); // within the first second
        app.StepUntilEvent("sound", e => e.Text("cue") == "softAlert");
        app.Steps(2);
        app.TapNow("next"); // during the fade
        Assert.False(next.IsLive);

        var taps = app.Of("tap", mark).ToList();
        Assert.Equal(2, taps.Count);
        Assert.All(taps, t => Assert.Equal(true, t["ignored"]));
        Assert.Equal(ScreenNames.Intro, app.World.CurrentScreen);
        Assert.Empty(app.Logs("Ads not available", mark));

        app.StepUntil(() => next.IsLive);
        var before = app.Mark;
        app.TapNow("next");

        Assert.Equal(false, Assert.Single(app.Of("tap", before))["ignored"]);
        var request = Assert.Single(app.Logs("Ads not available", before));
        var chat = app.ScreenOpened(ScreenNames.Chat, before);
        Assert.Equal(request.Frame, chat.Frame);
    }
}
