using ChatStory.Comforts;
using ChatStory.Layouts;
using ChatStory.Services;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

public sealed class HelpTests
{
    private static void Key(AppRun app, string key)
    {
        app.Host.App.Key(key);
        app.Step();
    }

    [Theory]
    [InlineData("f1", "key escape")]
    [InlineData("f1", "key f1")]
    [InlineData("shift+/", "key escape")]
    [InlineData("shift+/", "tap close-help")]
    [InlineData("shift+/", "key shift+/")]
    public void HelpOpensOverEverythingAndCloses(string open, string close)
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        var comforts = app.Host.Comforts;

        Key(app, open);
        Assert.True(comforts.HelpOpen);
        var help = app.Node(HelpLayout.NodeName);
        Assert.Equal(HelpLayout.Rows.Length, help.Find("card")!.Find("rows")!.Children.Count);
        // Only the help's own control can be reached under it.
        Assert.Equal([HelpLayout.CloseControl], app.Host.App.Router.Reachable().Select(b => b.ControlName));

        var words = close.Split(' ');
        if (words[0] == "key") app.Host.App.Key(words[1]);
        else app.Host.App.Tap(words[1]);
        app.Step();

        Assert.False(comforts.HelpOpen);
        Assert.Equal([true, false], app.Of("help").Select(e => (bool)e["open"]!));
        Assert.Contains("next", app.Host.App.Router.Reachable().Select(b => b.ControlName));
    }

    [Fact]
    public void EscapeClosesTheHelpBeforeTheDialogUnderIt()
    {
        using var app = new AppRun(ads: false);
        app.PlayThrough();
        Key(app, "f1");

        Key(app, "escape");
        Assert.False(app.Host.Comforts.HelpOpen);
        Assert.True(Rate.instance!.IsVisible);
        Key(app, "escape");
        Assert.False(Rate.instance!.IsVisible);
    }

    [Fact]
    public void TheFocusRingInsideTheHelpReachesOnlyItsCloseAndEnterPressesIt()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        Key(app, "f1");
        Key(app, "tab");
        Key(app, "tab");
        Assert.Equal(HelpLayout.CloseControl, app.Host.App.Router.Focused?.ControlName);

        Key(app, "enter");
        Assert.False(app.Host.Comforts.HelpOpen);
    }

    [Fact]
    public void HelpStaysOpenAcrossAScreenChange()
    {
        using var app = new AppRun(ads: false);
        Key(app, "f1");
        app.BootToIntro();

        Assert.True(app.Host.Comforts.HelpOpen);
        Assert.DoesNotContain("next", app.Host.App.Router.Reachable().Select(b => b.ControlName));
    }

    [Fact]
    public void MAndTheSpeakerIconMuteAndUnmute()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.Step();
        var audio = app.Platform.Audio;
        var mark = app.Node("muteButton").Find("mark")!.GetComponent<ChatStory.Runtime.Label>()!;
        Assert.Equal("))", mark.text);

        Key(app, "m");
        Assert.True(audio.Muted);
        Assert.Equal("\u00D7", mark.text);
        app.TapNow(MuteIcon.ControlName);
        app.Step();
        Assert.False(audio.Muted);
        Assert.Equal("))", mark.text);
        Assert.Equal([true, false], app.Of("mute").Select(e => (bool)e["muted"]!));
    }

    [Fact]
    public void VTurnsSelfVoicingOnAndEachFocusedControlsLabelIsSpoken()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        Key(app, "v");
        Key(app, "tab");
        Key(app, "m");
        Key(app, "tab");
        Key(app, "shift+tab");

        var focused = app.Of("key").Where(e => e.Text("key") is "tab" or "shift+tab").Select(e => e.Text("control")).ToList();
        Assert.Equal(["mute", "autoplay", "mute"], focused);
        Assert.Equal(["Self-voicing on", "Mute", "Sound off", "Auto", "Unmute"], app.Of("speech").Select(e => e.Text("text")));
    }
}
