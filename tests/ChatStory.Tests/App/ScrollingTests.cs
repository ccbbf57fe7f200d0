/*
 * Feeds scroll input to a running chat and compares two views of the result: where the rows are
 * drawn, and what the trace reports. The helpers read a story to a given length, find the middle
 * of the chat, and send wheel notches there. Drawn positions and traced distances have opposite
 * signs: rows moving down the screen by 115 units are traced as -115. The remaining tests cover
 * the chat while something lies over it, and a plain drag.
 */
using System.Numerics;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.App;

/// <summary>
/// Keys, the wheel and a drag scroll the chat through the one input routing: by the same distance whatever the
/// chat's footer holds, never under a cover, and each scroll traced with its distance.
/// </summary>
public sealed class ScrollingTests
{
    // A window of the canvas's own shape: window units are layout units.
    private static readonly CanvasFit Fit = CanvasFit.Compute(CanvasFit.MinWidth, CanvasFit.MinHeight);

    /// <summary>
    /// Taps until the presenter's counter reaches the given number of lines, then runs 60 more
    /// frames so the layout is at rest before anything is measured. The caller owns the returned
    /// app and must dispose it.
    /// </summary>
    private static AppRun ReadOn(int lines, bool ads = false)
    {
        var app = new AppRun(ads: ads);
        app.IntroToChat();
        while (app.Presenter.counter < lines) app.TapNow("next");
        app.Steps(60);
        return app;
    }

    /// <summary>
    /// Gives the centre of the chat's box in layout units; pointer input needs it converted to
    /// window units first.
    /// </summary>
    private static Vector2 OverTheChat(AppRun app)
    {
        var box = UiLayout.BoxOf(app.World, app.Node("chat"), Fit.Canvas)!.Value;
        return new Vector2(box.X + box.W / 2, box.Y + box.H / 2);
    }

    /// <summary>Where the chat's rows are drawn: the top of its content.</summary>
    private static float RowsTop(AppRun app) => UiLayout.BoxOf(app.World, app.Node("Content"), Fit.Canvas)!.Value.Y;

    private static void Wheel(AppRun app, float notches) =>
        app.PostNow(() => app.Host.App.Router.ScrollAt(OverTheChat(app), notches * InputRouter.LineUnits));

    [Theory]
    [InlineData(12, false)]
    [InlineData(12, true)]
    [InlineData(30, false)]
    [InlineData(30, true)]
    public void AKeyAndAWheelNotchMoveTheDrawnChatOneLineWhateverItsFooterHolds(int lines, bool typing)
    {
        using var app = ReadOn(lines);
        if (typing)
        {
            // A typed letter brings up the typing node, which changes what the footer holds before
            // the measuring starts.
            app.KeyNow("a");
            app.StepUntil(() => app.Node("typing").ActiveInHierarchy);
        }
        var mark = app.Mark;

        var moves = new List<float>();
        // Records how far the rows moved on screen; a positive number means they moved down,
        // towards earlier lines.
        void Move(Action scroll)
        {
            var before = RowsTop(app);
            scroll();
            moves.Add(RowsTop(app) - before);
        }
        // Two lines up come before two lines down, so the downward moves have 230 units of room
        // and are not cut short at the end of the chat.
        Move(() => app.KeyNow("up"));
        Move(() => Wheel(app, -1));
        Move(() => app.KeyNow("down"));
        Move(() => Wheel(app, 1));

        Assert.Equal(typing, app.Node("typing").ActiveInHierarchy);
        Assert.Equal([InputRouter.LineUnits, InputRouter.LineUnits, -InputRouter.LineUnits, -InputRouter.LineUnits], moves.Select(m => MathF.Round(m, 2)));
        var scrolls = app.Of("scroll", mark).ToList();
        Assert.Equal([-115.0, -115, 115, 115], scrolls.Select(e => Math.Round(e.Number("moved"), 2)));
        // The distance asked for equals the distance moved, so no scroll was clipped.
        Assert.All(scrolls, e => Assert.Equal((e.Number("distance"), false), (e.Number("moved"), e["ignored"])));
    }

    public static TheoryData<string, string> CoverAndScroll()
    {
        // Three covers times three inputs give nine cases.
        var data = new TheoryData<string, string>();
        foreach (var cover in new[] { "alert", "rate dialog", "help" })
            foreach (var input in new[] { "wheel", "drag", "key up" }) data.Add(cover, input);
        return data;
    }

    [Theory]
    [MemberData(nameof(CoverAndScroll))]
    public void NothingUnderACoverIsScrolledByTheWheelADragOrAKey(string cover, string input)
    {
        using var app = ReadOn(20);
        InputRoutingTests.Cover(app, cover);
        var view = app.Node("chat").GetComponent<ScrollView>()!;
        var at = view.normalizedPosition.Y;
        var mark = app.Mark;

        switch (input)
        {
            case "wheel": Wheel(app, -2); break;
            case "key up": app.KeyNow("up"); break;
            case "drag":
                var pointer = new PointerInput(app.Host.App.Router);
                var from = Fit.ToWindow(OverTheChat(app));
                // Press, pull to 100, pull to 300, then release on the spot, with a frame after
                // each sample so the app sees a real drag.
                foreach (var (dy, down) in new[] { (0f, true), (100f, true), (300f, true), (300f, false) })
                {
                    pointer.Feed(app.World, Fit, from + new Vector2(0, dy), down, onScreen: true);
                    app.Step();
                }
                break;
        }
        app.Steps(5);

        Assert.Equal(at, view.normalizedPosition.Y);
        var scrolls = app.Of("scroll", mark).ToList();
        // Without a traced scroll the test could pass merely because the input never arrived.
        Assert.NotEmpty(scrolls);
        // The help scrolls by itself where it does not fit; the chat under it never does.
        Assert.All(scrolls, e => Assert.True(Equals(e["ignored"], true) || e.Text("node") != "chat", e.ToString()));
        // Neither the press nor the release of the drag may count as a working tap.
        Assert.DoesNotContain(app.Since(mark), e => e.Kind == "tap" && Equals(e["ignored"], false));
    }

    [Fact]
    public void ADragOverTheChatScrollsItByTheDistanceDraggedAndIsTraced()
    {
        using var app = ReadOn(20);
        var pointer = new PointerInput(app.Host.App.Router);
        var from = Fit.ToWindow(OverTheChat(app));
        var top = RowsTop(app);
        var (lines, mark) = (app.Presenter.counter, app.Mark);

        foreach (var (dy, down) in new[] { (0f, true), (40f, true), (200f, true), (200f, false) })
        {
            pointer.Feed(app.World, Fit, from + new Vector2(0, dy), down, onScreen: true);
            app.Step();
        }

        // The fit is one to one, so 200 window units of drag are 200 layout units of movement: 40
        // in the first move and 160 in the second.
        Assert.Equal(200, RowsTop(app) - top, 0.01);
        var scrolls = app.Of("scroll", mark).ToList();
        Assert.Equal(-200, scrolls.Sum(e => e.Number("moved")), 0.01);
        // An unchanged counter shows that the drag was not taken for a tap that reads the next
        // line.
        Assert.Equal(lines, app.Presenter.counter);
    }
}
