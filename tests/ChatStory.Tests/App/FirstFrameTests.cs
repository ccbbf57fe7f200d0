using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory.Tests.App;

/// <summary>A host draws after every frame: the first picture of each screen must show it started, never half set up.</summary>
public sealed class FirstFrameTests
{
    [Fact]
    public void EveryScreenIsFirstDrawnWithAllItsComponentsStarted()
    {
        using var app = new AppRun();
        app.Step();
        AssertStarted(app, ScreenNames.Boot);

        app.BootToIntro();
        AssertStarted(app, ScreenNames.Intro);

        app.IntroToChat();
        AssertChatOpened(app);

        app.ReadToEnd();
        app.WaitForEndScreen();
        app.DismissRate();
        app.TapNow("again");
        AssertStarted(app, ScreenNames.Intro);

        app.IntroToChat();
        AssertChatOpened(app);
    }

    /// <summary>The chat's first picture: the first line in, the black panel of the last visit's ending gone.</summary>
    private static void AssertChatOpened(AppRun app)
    {
        AssertStarted(app, ScreenNames.Chat);
        Assert.False(app.Presenter.blackPanel.ActiveInHierarchy);
        Assert.Single(app.Presenter.node.Children);
    }

    private static void AssertStarted(AppRun app, string screen)
    {
        Assert.Equal(screen, app.World.CurrentScreen);
        var root = app.World.Roots.Single(r => r.Name == screen);
        var components = root.SelfAndDescendants().Where(n => n.ActiveInHierarchy).SelectMany(n => n.Components)
            .Where(c => c.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(components);
        Assert.All(components, c => Assert.True(c.Started, $"{c.GetType().Name} on '{c.node.Name}' was drawn before it started"));
    }
}
