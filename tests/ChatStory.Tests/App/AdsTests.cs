/*
 * Runs the whole app on the headless host with a manual clock and checks its ads by the trace
 * events they leave. The tests get to the intro or the chat, then act through TapNow or PostNow,
 * which step one frame, so results can be checked at once or after more stepping. A trace mark
 * taken beforehand keeps earlier events out of the counts. AdManager, DataManager and AdOverlay
 * are reached through static instances that the boot screen creates, so they can be used only
 * after booting.
 */
using ChatStory.Desktop.Scripting;
using ChatStory.Tests.DesktopServices;
using ChatStory.Persistence;
using ChatStory.Screens;
using ChatStory.Services;

namespace ChatStory.Tests.App;

public sealed class AdsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadyInterstitialCoversTheScreenForTwoSecondsWhileTheSoundIsMuted(bool soundOn)
    {
        using var app = new AppRun(ads: true, adSeconds: 5);
        app.BootToIntro();
        // Set after the boot, which creates DataManager, and before the tap, whose frame already
        // mutes the sound when the flag is on.
        DataManager.instance!.data.uiData.soundFlag = soundOn;
        var mark = app.Mark;
        app.IntroToChat();
        // IntroToChat ends with the frame of its tap, so the two seconds are counted from the
        // frame in which the chat opened.
        var tap = app.Frame;
        var overlay = AdOverlay.instance!.node;

        Assert.True(overlay.ActiveSelf);
        Assert.Equal(tap, Assert.Single(app.Shown(overlay.Name, mark)).Frame);
        // Records the listener volumes set so far: a single 0 with sound on, and none with sound
        // off, where the listener is left alone.
        Assert.Equal(soundOn ? new[] { 0f } : new float[0], app.Platform.Audio.ListenerChanges);

        var show = app.StepUntilEvent("ad", e => e.Text("action") == "show");
        Assert.Equal("interstitial", show.Text("format"));
        // AppRun steps 60 frames a second by default, so two seconds are 120 frames.
        Assert.Equal(2.0 * 60, show.Frame - tap);
        Assert.Equal(show.Frame, Assert.Single(app.Logs("ShowInterstitialAd()")).Frame);
        Assert.False(overlay.ActiveSelf);
        // The list must not have grown: the change from overlay to ad may not unmute in between,
        // and the 1 comes only with the completion below.
        Assert.Equal(soundOn ? new[] { 0f } : new float[0], app.Platform.Audio.ListenerChanges);

        var completed = app.StepUntilEvent("ad", e => e.Text("action") == "completed");
        Assert.Equal(completed.Frame, Assert.Single(app.Logs("Interstitial ad has been shown+closed.")).Frame);
        Assert.Equal(soundOn ? new[] { 0f, 1f } : new float[0], app.Platform.Audio.ListenerChanges);

        var cues = app.Cues(mark).ToList();
        // Assert.All passes on an empty list, so this makes sure there is a cue to check. The cue
        // volume follows the sound flag, not the listener's mute.
        Assert.NotEmpty(cues);
        Assert.All(cues, c => Assert.Equal(soundOn ? 1.0 : 0.0, c.Number("volume")));
    }

    [Fact]
    public void ReadTheStoryClosesTheHouseAdAtOnceLikeClose()
    {
        // Thirty seconds cannot run out in the one frame that TapNow steps, so the completion must
        // come from the tap.
        using var app = new AppRun(ads: true, adSeconds: 30);
        app.IntroToChat();
        app.StepUntilEvent("ad", e => e.Text("action") == "show");
        var mark = app.Mark;
        // The script parser has to accept the same control name that is tapped below.
        Assert.Equal("read-story", Assert.Single(InputScript.Parse(["tap read-story"], "script", windowed: false)).Argument);

        app.TapNow("read-story");

        Assert.Equal(false, Assert.Single(app.Of("tap", mark))["ignored"]);
        Assert.Single(app.Of("ad", mark), e => e.Text("action") == "completed");
        Assert.Single(app.Logs("Interstitial ad has been shown+closed.", mark));
    }

    [Fact]
    public void WithAdsOffTheRequestOnlyAsksForALoad()
    {
        using var app = new AppRun(ads: false);
        app.BootToIntro();
        var mark = app.Mark;
        app.IntroToChat();
        // Three seconds outlast the two seconds of the overlay, so a show would be in the trace by
        // now.
        app.Advance(3);

        Assert.Single(app.Of("ad", mark), e => e.Text("action") == "load" && e.Text("format") == "interstitial");
        Assert.DoesNotContain(app.Of("ad", mark), e => e.Text("action") == "show");
        Assert.Single(app.Logs("Ads not available", mark));
        Assert.Empty(app.Shown(AdOverlay.instance!.node.Name));
        Assert.Empty(app.Platform.Audio.ListenerChanges);
    }

    /// <summary>closeAfter: seconds after the show at which the viewer closes the ad; 0 lets it run out.</summary>
    [Theory]
    [InlineData(false, 0, "Rewarded Ad Not Available, Try Later.", null)]
    [InlineData(true, 1, "Skipping Rewarded Ad won't give any reward", null)]
    [InlineData(true, 0, null, "OnRewardedAdCompleted()")]
    public void RewardedVideoPaths(bool ads, double closeAfter, string? alert, string? log)
    {
        // With a three-second ad, the close after 1 s falls inside it and the 3.5 s wait goes past
        // its end.
        using var app = new AppRun(ads: ads, adSeconds: 3);
        app.BootToIntro();
        var mark = app.Mark;
        app.PostNow(() => AdManager.instance!.showRewardedVideo());

        if (ads)
        {
            Assert.Single(app.Of("ad", mark), e => e.Text("action") == "show" && e.Text("format") == "rewarded");
            Assert.Single(app.Logs("showRewardedVideo()", mark));
            if (closeAfter > 0)
            {
                app.Advance(closeAfter);
                app.PostNow(() => app.Platform.Ads.Close());
            }
            else app.Advance(3.5);
        }
        else Assert.Single(app.Of("ad", mark), e => e.Text("action") == "load" && e.Text("format") == "rewarded");

        if (alert == null) Assert.Empty(app.Of("alert", mark));
        else
        {
            var shown = Assert.Single(app.Of("alert", mark));
            Assert.Equal(("Alert", alert), (shown.Text("title"), shown.Text("message")));
            Assert.Contains("OK", ServiceTestKit.Texts(Assert.Single(app.Platform.Alerts.Open)));
            Assert.Single(app.Logs(alert, mark));
            app.TapNow("ok");
            Assert.Empty(app.Platform.Alerts.Open);
            // The first tap closed the alert, so this one finds no such control and is traced as
            // ignored, which gives false, then true.
            app.TapNow("ok");
            Assert.Equal([false, true], app.Of("tap", mark).Select(t => (bool)t["ignored"]!));
        }
        if (log != null) Assert.Single(app.Logs(log, mark));
        else Assert.Empty(app.Logs("OnRewardedAdCompleted()", mark));
        Assert.Equal(ScreenNames.Intro, app.World.CurrentScreen);
    }
}
