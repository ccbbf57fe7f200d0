/*
 * Checks which control a key or a tap reaches, through the router and the event trace. Key sends a
 * key and steps one frame, Send queues either kind of input without stepping, and Cover lays one
 * of five layers over the chat. The tests pair covers with inputs and follow focus, Escape and
 * scrolling; one reads the whole story by keyboard. The trace entry's "ignored" field tells
 * whether an input found something to act on.
 */
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;

namespace ChatStory.Tests.App;

/// <summary>
/// One routing for taps and keys: an input acts only on a control the reader can reach on the topmost layer;
/// the keyboard alone reads the story.
/// </summary>
public sealed class InputRoutingTests
{
    /// <summary>
    /// The names are the case labels in Cover. That switch has no default, so a name without a case
    /// there would leave the chat uncovered.
    /// </summary>
    public static readonly string[] Covers = ["overlay", "house ad", "alert", "rate dialog", "help"];

    /// <summary>Every key that advances the story, and a script's tap on next.</summary>
    public static readonly string[] NextInputs = ["key space", "key enter", "key right", "key pagedown", "tap next"];

    /// <summary>
    /// Builds the full cross product: five covers times five inputs gives 25 cases, and a new entry
    /// in either list is combined with the whole of the other.
    /// </summary>
    public static TheoryData<string, string> CoverAndInput()
    {
        var data = new TheoryData<string, string>();
        foreach (var cover in Covers)
            foreach (var input in NextInputs) data.Add(cover, input);
        return data;
    }

    [Theory]
    [MemberData(nameof(CoverAndInput))]
    public void NothingUnderACoverIsReachedByTheNextKeysOrAScriptedTap(string cover, string input)
    {
        // Only the two ad covers need ads on. The ad lasts 30 seconds, far longer than the 40
        // frames stepped below, so it cannot end during the check.
        using var app = new AppRun(ads: cover is "overlay" or "house ad", adSeconds: 30);
        app.IntroToChat();
        // Waits for the timed second line; otherwise it could arrive after the input and be
        // mistaken for its effect.
        app.StepUntil(() => app.Presenter.counter >= 2);
        Cover(app, cover);
        var lines = app.Presenter.counter;
        var mark = app.Mark;

        Send(app, input);
        app.Steps(40);

        Assert.Equal(lines, app.Presenter.counter);
        // The input must still be traced, once and as ignored, so it is not enough that the chat
        // stands still.
        var traced = Assert.Single(app.Since(mark), e => e.Kind is "key" or "tap");
        Assert.Equal(true, traced["ignored"]);
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void WithNothingOverTheChatTheNextKeysAndATapAdvanceIt(string input)
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        var mark = app.Mark;

        Send(app, input);
        app.Step();

        Assert.Equal(3, app.Presenter.counter);
        // The first word of the input, "key" or "tap", is also the kind of its trace entry.
        Assert.Equal(false, app.Of(input.Split(' ')[0], mark).Single()["ignored"]);
    }

    public static TheoryData<string> Inputs() => new(NextInputs);

    [Fact]
    public void TabMovesTheFocusOverTheTopmostLayerInReadingOrderAndEnterActivatesIt()
    {
        using var app = new AppRun(ads: false);
        app.PlayThrough();
        var router = app.Host.App.Router;

        Key(app, "tab");
        Assert.Equal("rate", router.Focused?.ControlName);
        Assert.True(router.Focused!.focused);
        Key(app, "tab");
        Assert.Equal("close", router.Focused?.ControlName);
        // Only rate and close are in the cycle, so the third tab wraps round to rate.
        Key(app, "tab"); // round again: the end controls under the dialog are out of reach
        Assert.Equal("rate", router.Focused?.ControlName);
        Key(app, "shift+tab");
        Assert.Equal("close", router.Focused?.ControlName);

        Key(app, "enter");
        Assert.False(Rate.instance!.IsVisible);
        // The focus is checked after a further frame, once the dialog is hidden.
        app.Step();
        Assert.Null(router.Focused); // it went with its layer

        Key(app, "tab");
        Assert.Equal("again", router.Focused?.ControlName);
        Key(app, "tab");
        Assert.Equal("share", router.Focused?.ControlName);
        var mark = app.Mark;
        // Space acts on the focused control here, whereas with the chat open and nothing focused
        // it advances the story.
        Key(app, "space");
        Assert.Single(app.Of("share", mark));
    }

    [Fact]
    public void EscapeClosesTheHouseAdOnlyOnceItsCloseControlIsLive()
    {
        using var app = new AppRun(ads: true, adSeconds: 30);
        app.IntroToChat();
        app.StepUntil(() => app.Host.App.HouseAd.Poster != null);

        // The ad has only just appeared, so Escape comes before the close delay is over: it is
        // traced as ignored and the ad stays.
        Key(app, "escape");
        Assert.NotNull(app.Platform.Ads.Showing);
        Assert.Equal(true, app.Of("key").Last()["ignored"]);

        app.Advance(HouseAd.CloseDelaySeconds);
        var mark = app.Mark;
        Key(app, "escape");
        Assert.Null(app.Platform.Ads.Showing);
        Assert.Single(app.Of("ad", mark), e => e.Text("action") == "completed");
        Assert.Equal("close-ad", app.Of("key", mark).Single().Text("control"));
    }

    [Fact]
    public void EscapeDismissesTheNewestAlertAndThenTheRateDialog()
    {
        using var app = new AppRun(ads: false);
        app.PlayThrough();
        // The alert is raised on top of the rate dialog, which gives Escape two layers to take off
        // one at a time, newest first.
        app.PostNow(() => app.World.Platform.Alerts.Show("Alert", "Something happened.", "OK"));

        Key(app, "escape");
        Assert.Empty(app.Platform.Alerts.Open);
        Assert.True(Rate.instance!.IsVisible);
        Key(app, "escape");
        Assert.False(Rate.instance!.IsVisible);
        Key(app, "escape");
        // The third Escape has no layer left to close, so only that one counts as ignored.
        Assert.Equal([false, false, true], app.Of("key").Select(e => (bool)e["ignored"]!));
    }

    [Fact]
    public void UpDownPageUpHomeAndEndScrollTheChat()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        while (app.Presenter.counter < 30) app.TapNow("next");
        // A second without input lets the last line settle before the position is read.
        app.Steps(60);
        var view = app.Node("chat").GetComponent<ScrollView>()!;
        float At() => view.normalizedPosition.Y;
        Assert.Equal(0f, At()); // following the newest line

        // Position 0 is the bottom and 1 the top, so up raises the value. A single step must stay
        // small, and a page must move at least 0.05 further.
        Key(app, "up");
        var up = At();
        Key(app, "pageup");
        var page = At();
        Key(app, "home");
        Assert.Equal(1f, At());
        Key(app, "down");
        var down = At();
        Key(app, "end");

        Assert.InRange(up, 0.001f, 0.2f);
        Assert.True(page > up + 0.05f, $"page up from {up} to {page}");
        Assert.InRange(down, 0.8f, 0.999f);
        Assert.Equal(0f, At());
        Assert.All(app.Of("key"), e => Assert.Equal(false, e["ignored"]));
    }

    [Fact]
    public void AWholeReadingFromBootToReadAgainWithTheKeyboardAlone()
    {
        using var app = new AppRun(ads: true, adSeconds: 30);
        var keys = new List<string>();
        // Records the key before sending it, so the list at the end shows that four keys were
        // enough.
        void Press(string key)
        {
            keys.Add(key);
            Key(app, key);
        }
        app.BootToIntro();
        var mark = app.Mark;
        // The bound stops a stuck reading: 36000 frames are ten minutes at 60 a second. The frames
        // that Press steps itself are not counted.
        for (var frame = 0; frame < 60 * 60 * 10; frame += 6)
        {
            // The mark was set after the first intro opened, so an intro found here is the one
            // that again leads to.
            if (app.Of("screen", mark).Any(e => e.Text("name") == ScreenNames.Intro)) break;
            var router = app.Host.App.Router;
            // What is reachable decides the key, as a reader would choose it. It is asked again
            // each round because ads and dialogs come and go.
            var reachable = router.Reachable().Select(b => b.ControlName).ToList();
            if (reachable.Contains("close-ad")) Press("escape");
            else if (reachable.Contains("rate")) Press("escape");
            else if (reachable.Contains("again"))
            {
                while (router.Focused?.ControlName != "again") Press("tab");
                Press("enter");
            }
            else if (reachable.Contains("next")) Press("space");
            app.Steps(6);
        }

        Assert.Contains(app.Of("screen", mark), e => e.Text("name") == ScreenNames.Intro);
        // Equality also rules out lines shown twice, which a key handled two times could cause.
        Assert.Equal(AppRun.Lines, app.Of("bubble", mark).Count());
        Assert.Empty(app.Of("tap"));
        Assert.Equal(["enter", "escape", "space", "tab"], keys.Distinct().Order());
    }

    [Fact]
    public void AKeyOrATapTracesWhatItActedOn()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        var mark = app.Mark;
        // The script mixes the cases: a focus move, a key with no binding, a tap on a control that
        // is not on screen, and a normal advance.
        app.Host.Run(InputScript.Parse(["key Shift+Tab", "key f2", "tap again", "key right"], "script", windowed: false));

        // Key entries print the key, then the control, then "ignored". F2 acted on no control, so
        // an empty text leaves two blanks in its line; "Shift+Tab" is traced in lower case.
        Assert.Equal(
            ["key shift+tab settings False", "key f2  True", "tap again True", "key right next False"],
            app.Since(mark).Where(e => e.Kind is "key" or "tap")
                .Select(e => $"{e.Kind} {e.Text(e.Kind == "key" ? "key" : "control")} {(e.Kind == "key" ? e.Text("control") + " " : "")}{e["ignored"]}"));
    }

    [Fact]
    public void AddingAKeyIsOneBinding()
    {
        using var app = new AppRun(ads: false);
        var pressed = 0;
        app.Host.App.Router.Bind("m", () => pressed++);
        Key(app, "m");
        Assert.Equal(1, pressed);
        Assert.Equal(false, app.Of("key").Single()["ignored"]);
        // A name that is not a key is refused when it is bound, so a typing error shows at once
        // and not as a key that does nothing.
        Assert.Throws<ArgumentException>(() => app.Host.App.Router.Bind("mute", () => { }));
    }

    /// <summary>Puts one of the <see cref="Covers"/> over the chat (the overlay and the house ad need a run with ads on).</summary>
    internal static void Cover(AppRun app, string cover)
    {
        switch (cover)
        {
            // Nothing is done in this case: the intro's request has already put the overlay up,
            // and the check confirms that the ad itself is not showing yet.
            case "overlay": Assert.True(app.Shown("overlay").Any() && app.Platform.Ads.Showing == null); break;
            case "house ad": app.StepUntil(() => app.Host.App.HouseAd.Poster != null); break;
            case "alert": app.PostNow(() => app.World.Platform.Alerts.Show("Alert", "Something happened.", "OK")); break;
            case "rate dialog": app.PostNow(() => Rate.instance!.show()); break;
            case "help": Key(app, "f1"); break;
        }
    }

    private static void Key(AppRun app, string key)
    {
        // The step after the key lets its effects and trace entries be checked as soon as this
        // returns.
        app.Host.App.Key(key);
        app.Step();
    }

    private static void Send(AppRun app, string input)
    {
        // The input has the form of a script line, "key space" or "tap next". No frame is stepped
        // here, so the caller has to do it.
        var words = input.Split(' ');
        if (words[0] == "key") app.Host.App.Key(words[1]);
        else app.Host.App.Tap(words[1]);
    }
}
