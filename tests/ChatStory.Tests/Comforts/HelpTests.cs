/*
 * Exercises the help card and the mute and self-voicing keys through the input paths a reader
 * uses. Keys and taps go in, and the tests look at the comforts' state, the controls the router
 * can reach and the traced events. While the help is open it shuts off the controls beneath it, on
 * whatever screen that is in these tests, and it takes Escape before a dialog does.
 */
using ChatStory.Comforts;
using ChatStory.Layouts;
using ChatStory.Services;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

public sealed class HelpTests
{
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

        app.KeyNow(open);
        Assert.True(comforts.HelpOpen);
        var help = app.Node(HelpLayout.NodeName);
        // One child is expected for each entry in HelpLayout.Rows, so a row added there must also
        // be built.
        Assert.Equal(HelpLayout.Rows.Length, help.Find("card")!.Find("rowsView")!.Find("rows")!.Children.Count);
        // Only the help's own control can be reached under it.
        Assert.Equal([HelpLayout.CloseControl], app.Host.App.Router.Reachable().Select(b => b.ControlName));

        // The first word tells how to close and the second what with: "tap close-help" taps that
        // control, "key f1" presses that key.
        var words = close.Split(' ');
        if (words[0] == "key") app.Host.App.Key(words[1]);
        else app.Host.App.Tap(words[1]);
        app.Step();

        Assert.False(comforts.HelpOpen);
        // Exactly one opening and one closing are traced. A key that closed the help and opened it
        // again at once would add a third entry.
        Assert.Equal([true, false], app.Of("help").Select(e => (bool)e["open"]!));
        Assert.Contains("next", app.Host.App.Router.Reachable().Select(b => b.ControlName));
    }

    [Fact]
    public void EscapeClosesTheHelpBeforeTheDialogUnderIt()
    {
        using var app = new AppRun(ads: false);
        // A full reading ends with the rate dialog open, which gives the help something to lie
        // over.
        app.PlayThrough();
        app.KeyNow("f1");

        app.KeyNow("escape");
        Assert.False(app.Host.Comforts.HelpOpen);
        Assert.True(Rate.instance!.IsVisible);
        // The same key now reaches the dialog, since the help no longer takes it.
        app.KeyNow("escape");
        Assert.False(Rate.instance!.IsVisible);
    }

    [Fact]
    public void TheFocusRingInsideTheHelpReachesOnlyItsCloseAndEnterPressesIt()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.KeyNow("f1");
        app.KeyNow("tab");
        // With a single reachable control, the second Tab comes round to the same one.
        app.KeyNow("tab");
        Assert.Equal(HelpLayout.CloseControl, app.Host.App.Router.Focused?.ControlName);

        app.KeyNow("enter");
        Assert.False(app.Host.Comforts.HelpOpen);
    }

    [Fact]
    public void HelpStaysOpenAcrossAScreenChange()
    {
        using var app = new AppRun(ads: false);
        // Opened during boot, before the intro exists, so the help has to survive the change of
        // screen.
        app.KeyNow("f1");
        app.BootToIntro();

        Assert.True(app.Host.Comforts.HelpOpen);
        // The intro's own control stays out of reach, as the open help still covers it.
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

        app.KeyNow("m");
        Assert.True(audio.Muted);
        Assert.Equal("\u00D7", mark.text);
        // The icon undoes what the key did, so both must act on the same mute state.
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
        // Each key once the text before it has been said.
        foreach (var key in new[] { "v", "tab", "m", "tab", "shift+tab" })
        {
            app.KeyNow(key);
            app.StepUntil(() => !app.Host.Comforts.VoiceBusy);
        }

        var focused = app.Of("key").Where(e => e.Text("key") is "tab" or "shift+tab").Select(e => e.Text("control")).ToList();
        // Shift+Tab steps back from the mute control to the history control, so that label is
        // spoken a second time.
        Assert.Equal(["history", "mute", "history"], focused);
        // "Sound off" is the notice for M. The mute control is focused only afterwards, which is
        // why its label already says "on".
        Assert.Equal(["Self-voicing on", "History", "Sound off", "Mute, on", "History"], app.Of("speech").Select(e => e.Text("text")));
    }
}
