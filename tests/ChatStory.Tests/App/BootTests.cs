/*
 * Checks the start of the app on the headless host: how the boot screen's progress bar creates the
 * services and opens the intro, and which music volume the boot chooses. The volume tests prepare
 * a data folder before the app is created, because the music event is already traced at frame 0.
 * They then read the result from the trace or from the preferences file. Each folder is declared
 * before the app that uses it, so it is removed only after the app has been disposed.
 */
using ChatStory.Desktop.Platform;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.App;

public sealed class BootTests
{
    /// <summary>
    /// The second number is how many frames change the bar's value, which depends on the frame
    /// rate.
    /// </summary>
    [Theory]
    [InlineData(60, 194)]
    [InlineData(30, 188)]
    public void ProgressBarCreatesTheServicesOnItsFirstStepAndHandsOverOnItsLast(int fps, int steps)
    {
        using var app = new AppRun(fps);
        var bar = app.World.FindFirstActive<ProgressBar>()!;
        var stepFrames = new List<long>();
        var last = bar.value;
        while (app.World.CurrentScreen == ScreenNames.Boot)
        {
            app.Step();
            // Only frames that change the value count as steps, so the list can be shorter than
            // the number of frames run.
            if (bar.value != last) stepFrames.Add(app.Frame);
            last = bar.value;
            // Makes a boot that never ends fail instead of looping forever.
            Assert.True(app.Frame < 1000, "the boot screen never handed over");
        }

        Assert.Equal(steps, stepFrames.Count);
        Assert.Equal(1f, bar.value);

        var services = app.Of("service").ToList();
        // The order matters: StubManager comes before AdManager because its OnCreated creates the
        // advertising service when none is live.
        Assert.Equal(["DataManager", "SoundManager", "StubManager", "AdManager", "Rate", "AdOverlay"], services.Select(e => e.Text("name")));
        Assert.All(services, e => Assert.Equal(stepFrames[0], e.Frame));

        Assert.Equal(stepFrames[^1], app.ScreenOpened(ScreenNames.Intro).Frame);
    }

    [Fact]
    public void ServicesComeUpQuietlyExceptForTheRateDialogsOneTap()
    {
        using var app = new AppRun();
        app.BootToIntro();

        var tap = Assert.Single(app.Cues());
        Assert.Equal("tap", tap.Text("cue"));
        // Turns each event into a label from its kind and the first of name, cue or node that it
        // has, such as "service Rate" or "sound tap".
        var order = app.Events.Select(e => e.Kind + " " + (e.Text("name") ?? e.Text("cue") ?? e.Text("node"))).ToList();
        var rate = Rate.instance!.node.Name;
        Assert.Equal(["service Rate", "hide " + rate, "sound tap", "service AdOverlay"], order.SkipWhile(e => e != "service Rate").Take(4));

        Assert.False(Rate.instance.IsVisible);
        Assert.False(Rate.instance.node.ActiveSelf);
        Assert.False(AdOverlay.instance!.node.ActiveSelf);
        Assert.Contains(app.Of("hide"), e => e.Text("node") == Rate.instance.node.Name);
        Assert.Contains(app.Of("hide"), e => e.Text("node") == AdOverlay.instance.node.Name);
    }

    /// <summary>
    /// Without chat data the music starts at 1 and that value is stored. With chat data the stored
    /// volume is used, and since none exists here it counts as 0 and nothing is written.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void BootMusicVolumeFollowsTheChatDataProbe(bool chatDataSaved, float volume)
    {
        using var dir = new DataDir();
        if (chatDataSaved) File.WriteAllBytes(dir.File(Loader.key), [1, 2, 3]);
        using var app = new AppRun(dataDir: dir.Path);
        app.Step();

        var music = Assert.Single(app.Of("music"));
        Assert.Equal(volume, music.Number("volume"));
        Assert.Equal(0, music.Frame);

        // A second reader on the same file shows what has reached the disk, not what the running
        // app holds in memory.
        var stored = new FilePreferences(dir.File(ConfigFolder.PreferencesFile), new RecordingLog());
        Assert.Equal(!chatDataSaved, stored.HasKey(Loader.MusicVolumeKey));
        if (!chatDataSaved) Assert.Equal(1f, stored.GetFloat(Loader.MusicVolumeKey));
    }

    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("NaN", 0f)]
    [InlineData("Infinity", 0f)]
    [InlineData("-Infinity", 0f)]
    [InlineData("-0.5", 0f)]
    [InlineData("1.5", 0f)]
    public void AStoredMusicVolumeThatIsNotANumberFromZeroToOneCountsAsAbsent(string stored, float volume)
    {
        using var dir = new DataDir();
        // The chat data file must exist, so that the stored volume is what decides the result.
        File.WriteAllBytes(dir.File(Loader.key), [1, 2, 3]);
        File.WriteAllText(dir.File(ConfigFolder.PreferencesFile), $"{Loader.MusicVolumeKey}={stored}\n");
        var trace = new StringWriter();
        using (var host = new ChatStory.Desktop.Headless.HeadlessHost(new ChatStory.Desktop.HostOptions { Headless = true, DataDir = dir.Path, Seed = 7 }, trace))
            host.Advance(1);

        // The trace has one JSON object on each line. Single also requires that the music event
        // occurs exactly once.
        var music = trace.ToString().Split('\n').Single(l => l.Contains("\"kind\":\"music\""));
        Assert.Equal(volume, System.Text.Json.JsonDocument.Parse(music).RootElement.GetProperty("volume").GetSingle());
    }

    [Theory]
    [InlineData(SpecialFiles.Fifo)]
    [InlineData(SpecialFiles.EndlessDevice)]
    public void PreferencesThatAreNotARegularFileAreLoggedAndTheAppStarts(string kind)
    {
        using var dir = new DataDir();
        SpecialFiles.Make(dir.File(ConfigFolder.PreferencesFile), kind);

        // Reading a FIFO without a writer blocks and an endless device has no end, so the app is
        // created inside a helper that guards against a hang.
        using var app = SpecialFiles.WithoutHanging(() => new AppRun(dataDir: dir.Path), dir.File(ConfigFolder.PreferencesFile));
        app.BootToIntro();

        Assert.Contains(app.Of("log"), e => e.Text("text")!.StartsWith("Preferences could not be read", StringComparison.Ordinal));
        // The folder has no chat data, so the music still starts at 1 although the preferences
        // could not be read.
        Assert.Equal(1f, app.Of("music").First().Number("volume"));
    }
}
