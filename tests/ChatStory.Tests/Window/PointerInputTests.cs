using ChatStory.Desktop.Hosting;
using System.Numerics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Window;

/// <summary>
/// The pointer's presses and releases, in the order they came, on the chat of a headless app: every click counts
/// however quickly it came, a click on the rows advances like Next, a drag never clicks.
/// </summary>
public sealed class PointerInputTests
{
    private static readonly CanvasFit Fit = CanvasFit.Compute(450, 800);

    private static (AppRun App, PointerInput Pointer) OnTheChat()
    {
        var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        return (app, new PointerInput(app.Host.App.Router));
    }

    private static Vector2 MiddleOf(AppRun app, string node)
    {
        var box = UiLayout.BoxOf(app.World, app.Node(node), Fit.Canvas)!.Value;
        return Fit.ToWindow(new Vector2(box.X + box.W / 2, box.Y + box.H / 2));
    }

    private static void Feed(AppRun app, PointerInput pointer, Vector2 at, bool down) =>
        pointer.Feed(app.World, Fit, at, down, onScreen: true);

    [Theory]
    [InlineData("nextButton")]
    [InlineData("chat")]
    public void SixClicksWithinOneFrameEachCount(string where)
    {
        var (app, pointer) = OnTheChat();
        using var _ = app;
        var at = MiddleOf(app, where);
        for (var i = 0; i < 6; i++)
        {
            Feed(app, pointer, at, true);
            Feed(app, pointer, at, false);
        }
        app.Step();

        Assert.Equal(8, app.Presenter.counter);
    }

    /// <summary>
    /// A pointer that stays put is over the control it was over until the loop says the layout may have changed; a press
    /// always looks again, so a control that moved away from under the pointer is never clicked.
    /// </summary>
    [Fact]
    public void AStillPointerKeepsItsControlUntilTheLayoutChangesAndAPressLooksAgain()
    {
        var (app, pointer) = OnTheChat();
        using var _ = app;
        var at = MiddleOf(app, "nextButton");
        var next = app.Node("nextButton").GetComponent<Button>();
        Assert.Same(next, pointer.Feed(app.World, Fit, at, false, onScreen: true));

        app.Node("nextButton").SetActive(false);
        Assert.Same(next, pointer.Feed(app.World, Fit, at, false, onScreen: true));
        pointer.LayoutVersion++;
        Assert.Null(pointer.Feed(app.World, Fit, at, false, onScreen: true));

        app.Node("nextButton").SetActive(true);
        Assert.Null(pointer.Feed(app.World, Fit, at, false, onScreen: true));
        Assert.Same(next, pointer.Feed(app.World, Fit, at, true, onScreen: true));
    }

    [Fact]
    public void APressThatBecameADragScrollsAndNeverClicks()
    {
        var (app, pointer) = OnTheChat();
        using var _ = app;
        while (app.Presenter.counter < 20) app.TapNow("next");
        app.Steps(60);
        var view = app.Node("chat").GetComponent<ScrollView>()!;
        var at = MiddleOf(app, "chat");

        Feed(app, pointer, at, true);
        app.Step();
        Feed(app, pointer, at + new Vector2(0, 60), true);
        app.Step();
        Feed(app, pointer, at + new Vector2(0, 60), false);
        app.Steps(2);

        Assert.Equal(20, app.Presenter.counter);
        Assert.True(view.normalizedPosition.Y > 0, "the drag did not scroll the chat");
    }

    [Fact]
    public void APressAndAReleaseFarApartWithinOneFrameScrollByTheWholeWayAndNeverClick()
    {
        // As a drag sent all at once arrives: the press, then the release 180 pixels lower, no frame between them.
        var (app, pointer) = OnTheChat();
        using var _ = app;
        while (app.Presenter.counter < 20) app.TapNow("next");
        app.Steps(60);
        var view = app.Node("chat").GetComponent<ScrollView>()!;
        var at = MiddleOf(app, "chat");
        var mark = app.Mark;

        Feed(app, pointer, at + new Vector2(0, -90), true);
        Feed(app, pointer, at + new Vector2(0, 90), false);
        Feed(app, pointer, at + new Vector2(0, 90), false);
        app.Steps(2);

        Assert.Equal(20, app.Presenter.counter);
        var scroll = Assert.Single(app.Of("scroll", mark));
        Assert.Equal(-180 / Fit.Scale, scroll.Number("distance"), 0.01);
        Assert.True(view.normalizedPosition.Y > 0, "the drag did not scroll the chat");
    }

    [Fact]
    public void AClickOnTheRowsUnderACoverDoesNothing()
    {
        var (app, pointer) = OnTheChat();
        using var _ = app;
        app.PostNow(() => app.World.Platform.Alerts.Show("Alert", "Something happened.", "OK"));
        var at = MiddleOf(app, "chat");

        Feed(app, pointer, at, true);
        Feed(app, pointer, at, false);
        app.Steps(2);

        Assert.Equal(2, app.Presenter.counter);
        Assert.Single(app.Platform.Alerts.Open);
    }
}
