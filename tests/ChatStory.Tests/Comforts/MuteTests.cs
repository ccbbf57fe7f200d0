using ChatStory.Persistence;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

public sealed class MuteTests
{
    // The app's own muting around an interstitial goes on underneath: it drops the listener volume and
    // brings it back when the ad closes, and a muted reader hears nothing throughout and after.
    [Fact]
    public void AMutedReaderStaysMutedAfterAnAdCloses()
    {
        using var dir = new DataDir();
        using var app = new AppRun(ads: true, adSeconds: 5, dataDir: dir.Path);
        app.BootToIntro();
        var save = File.ReadAllBytes(dir.File(DataManager.key));
        var audio = app.Platform.Audio;
        var comforts = app.Host.Comforts;

        comforts.ToggleMute();
        Assert.True(audio.Muted);
        Assert.Equal(0f, audio.OutputVolume);
        app.IntroToChat();
        app.StepUntilEvent("ad", e => e.Text("action") == "completed");
        app.Step();

        Assert.Equal([0f, 1f], audio.ListenerChanges);
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.Equal(0f, audio.OutputVolume);
        Assert.True(comforts.Muted);
        Assert.True(DataManager.instance!.data.uiData.soundFlag);
        Assert.Equal(save, File.ReadAllBytes(dir.File(DataManager.key)));

        comforts.ToggleMute();
        Assert.Equal(1f, audio.OutputVolume);
        Assert.Equal([true, false], app.Of("mute").Select(e => (bool)e["muted"]!));
    }

    // Unmuting while an ad still plays gives back the app's volume of that moment: still silent.
    [Fact]
    public void UnmutingDuringAnAdLeavesTheAdsOwnMuting()
    {
        using var app = new AppRun(ads: true, adSeconds: 5);
        app.BootToIntro();
        app.Host.Comforts.ToggleMute();
        app.IntroToChat();
        app.Step();
        app.Host.Comforts.ToggleMute();

        Assert.Equal(0f, app.Platform.Audio.OutputVolume);
        app.StepUntilEvent("ad", e => e.Text("action") == "completed");
        Assert.Equal(1f, app.Platform.Audio.OutputVolume);
    }

    // With every comfort at its default (a first start) a whole reading traces none of their events, and
    // the speaker icon is there without a word in the trace.
    [Fact]
    public void WithTheComfortsOffAWholeReadingTracesNoneOfTheirEvents()
    {
        using var app = new AppRun(ads: true, adSeconds: 1);
        app.PlayThrough();

        Assert.DoesNotContain(app.Events, e => e.Kind is "mute" or "speech" or "help");
        Assert.Empty(app.Platform.Speech.Said);
        Assert.False(app.Platform.Audio.Muted);
    }
}
