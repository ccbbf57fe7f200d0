/*
 * Steps a full app run frame by frame to pin how the intro opens: a second of waiting, a sound
 * cue, a fade of eight graphics, then a next control that accepts taps. The tests boot to the
 * intro through AppRun and read results from the live nodes or from the event trace. Because they
 * advance the frames themselves, they can assert exact counts. Graphics are looked up by node
 * name, so renaming an intro node breaks these tests.
 */
using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory.Tests.App;

public sealed class IntroTests
{
    /// <summary>
    /// A case pairs a frame rate with the number of frames in which the panel's alpha changes. One
    /// second before the cue is 60 frames at the first rate and 30 at the second.
    /// </summary>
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
        // The cue comes first: on its frame the panel is still fully transparent.
        Assert.Equal(0f, AppRun.Alpha(panel));

        var steps = 0;
        var alpha = AppRun.Alpha(panel);
        while (!next.IsLive)
        {
            // Fails instead of looping for ever. The control has to come alive in the same step
            // that takes the alpha to 1 or above; the check after the loop rules out its coming
            // alive sooner.
            Assert.True(alpha < 1f, "the next control stayed dead after the panel was opaque");
            app.Step();
            // Frames that leave the alpha unchanged are not counted, so a pause would not inflate
            // the number.
            if (AppRun.Alpha(panel) != alpha) steps++;
            alpha = AppRun.Alpha(panel);
        }

        Assert.Equal(fadeSteps, steps);
        Assert.True(alpha >= 1f);
        Assert.Single(app.Cues(), e => e.Text("cue") == "softAlert");
    }

    [Fact]
    public void EachOfTheEightGraphicsGrowsFromItsOwnAlphaAndKeepsItsOvershoot()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var graphics = EightGraphics(app);
        // Different starting alphas, one already above 1: each gets the same steps on top of its own.
        float[] start = [0f, 0.2f, 0.5f, 1.2f, 0.1f, 0.3f, 0.45f, 0.05f];
        for (var i = 0; i < graphics.Length; i++) graphics[i].color = graphics[i].color.WithAlpha(start[i]);

        app.StepUntil(() => app.Control("next")!.IsLive);

        // A start of 1.2 must end at 2.2667 and a start of 0 at 1.0667, so clamping the stored
        // alpha at 1 would fail here.
        Assert.Equal(start.Select(a => a + 1.0667f), graphics.Select(g => g.color.a), new AlphaComparer());
    }

    [Fact]
    public void TheScreenOpensWithOnlyItsBackgroundShowingAndTheMarksGlyphFadesInWithTheMark()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var intro = app.World.FindFirstActive<IntroScreen>()!;
        var root = app.World.Roots.Single(r => r.Name == ScreenNames.Intro);
        var shown = root.SelfAndDescendants().Where(n => n.ActiveInHierarchy && n.Name != "background")
            .Select(n => n.GetComponent<Graphic>()).OfType<Graphic>().Where(g => g.color.DrawnAlpha > 0);
        // Comparing names, not a count, makes a failure list the nodes that show.
        Assert.Empty(shown.Select(g => g.node.Name));
        Assert.All(EightGraphics(app), g => Assert.Equal(0f, g.color.a));

        var mark = intro.description.GetComponent<Image>()!;
        var glyph = intro.description.Find("glyph")!.GetComponent<Label>()!;
        var next = app.Control("next")!;
        var frames = 0;
        while (!next.IsLive)
        {
            app.Step();
            frames++;
            Assert.Equal(mark.color.DrawnAlpha, glyph.color.DrawnAlpha);
        }
        Assert.True(frames > 60, "the fade never ran");
        // The mark's stored alpha overshoots 1, yet what is drawn stops at exactly 1.
        Assert.Equal(1f, glyph.color.DrawnAlpha);
    }

    /// <summary>The graphics the fade changes, in its order.</summary>
    private static Graphic[] EightGraphics(AppRun app)
    {
        var intro = app.World.FindFirstActive<IntroScreen>()!;
        var next = intro.nextButton.node;
        return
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
    }

    private sealed class AlphaComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Equality within a tolerance has no matching hash except a constant one: values counted
        /// as equal must share a hash.
        /// </summary>
        public int GetHashCode(float a) => 0;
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
        // Two steps into a fade of eight changes, so the tap lands while the control is still
        // dead.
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
        // With ads off the request is only logged, and the chat opens in that same frame without
        // waiting.
        Assert.Equal(request.Frame, chat.Frame);
    }
}
