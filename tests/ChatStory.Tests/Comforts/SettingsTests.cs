using System.Text;
using ChatStory.Comforts;
using ChatStory.Desktop.Platform;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Tests.App;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.Comforts;

public sealed class SettingsTests
{
    private static FilePreferences Open(DataDir dir, RecordingLog? log = null) =>
        new(dir.File(ConfigFolder.PreferencesFile), log ?? new RecordingLog());

    [Fact]
    public void SettingsWrittenInOneRunAreReadInTheNextBesideTheAppsOwnValues()
    {
        using var dir = new DataDir();
        var first = Open(dir);
        first.SetFloat(Loader.MusicVolumeKey, 1f);
        first.Set(ReaderSettings.Muted, true);
        first.Set(ReaderSettings.WindowWidth, 612);
        first.Set(ReaderSettings.WindowX, -40);

        var log = new RecordingLog();
        var second = Open(dir, log);

        Assert.Empty(log.Lines);
        Assert.Equal(1f, second.GetFloat(Loader.MusicVolumeKey));
        Assert.True(second.IsOn(ReaderSettings.Muted));
        Assert.False(second.IsOn(ReaderSettings.SelfVoicing));
        Assert.Equal(612, second.Get(ReaderSettings.WindowWidth));
        Assert.Equal(-40, second.Get(ReaderSettings.WindowX));
        Assert.Null(second.Stored(ReaderSettings.WindowY));
        Assert.Equal("LMusicVol=1\nmuted=1\nwindowWidth=612\nwindowX=-40\n", File.ReadAllText(second.Path));
    }

    // Mute and self-voicing turned on in one run are on from the start of the next: its output is silent
    // (the music still starts at the app's own volume) and its first line is spoken.
    [Fact]
    public void MuteAndSelfVoicingSurviveARestart()
    {
        using var dir = new DataDir();
        using (var first = new AppRun(ads: false, dataDir: dir.Path))
        {
            first.Step();
            first.Host.Comforts.ToggleMute();
            first.Host.Comforts.ToggleSelfVoicing();
        }
        using var second = new AppRun(ads: false, dataDir: dir.Path);
        second.IntroToChat();
        second.Step();

        Assert.True(second.Host.Comforts.Muted);
        Assert.Equal(0f, second.Platform.Audio.OutputVolume);
        Assert.Equal(1.0, Assert.Single(second.Of("music")).Number("volume"));
        Assert.True(second.Host.Comforts.SelfVoicing);
        Assert.Equal("Jenny: We got the keys!! It's officially ours!", second.Of("speech").Last().Text("text"));
    }

    // The faces are found (each file read and tried) while the first frame is made: a start in the default face never
    // waits for them; a stored face, or the settings' list, takes them when it needs them, once.
    [Theory]
    [InlineData(0f, null)]
    [InlineData(1f, "/fonts/Other.ttf")]
    public void TheFacesBeingFoundAreWaitedForOnlyWhenAStartOrTheSettingsNeedThem(float storedFace, string? drawnIn)
    {
        using var run = new AppRun(ads: false);
        var comforts = run.Host.Comforts;
        comforts.Store(ReaderSettings.Font, storedFace);
        var asked = 0;
        comforts.FontsLater = () =>
        {
            asked++;
            return [new("Default", null), new("Other", "/fonts/Other.ttf")];
        };

        Assert.Equal(drawnIn, run.Host.World.Look.Font);
        Assert.Equal(drawnIn == null ? 0 : 1, asked);
        Assert.Equal(["Default", "Other"], comforts.Fonts.Select(f => f.Name));
        comforts.Store(ReaderSettings.Font, 1);
        Assert.Equal("/fonts/Other.ttf", run.Host.World.Look.Font);
        Assert.Equal(1, asked);
    }

    // A value out of a setting's bounds or not a number reads as the default; a write is brought within bounds.
    [Theory]
    [InlineData("muted=7\n", false)]
    [InlineData("muted=NaN\n", false)]
    [InlineData("muted=-1\n", false)]
    [InlineData("muted=1\n", true)]
    public void AStoredValueOutsideItsBoundsReadsAsTheDefault(string file, bool muted)
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File(ConfigFolder.PreferencesFile), file);
        var preferences = Open(dir);

        Assert.Equal(muted, preferences.IsOn(ReaderSettings.Muted));
        preferences.Set(ReaderSettings.WindowWidth, -5);
        Assert.Equal(ReaderSettings.WindowWidth.Min, preferences.Get(ReaderSettings.WindowWidth));
    }

    [Fact]
    public void AnUnchangedValueIsNotWrittenAgain()
    {
        var preferences = new MemoryPreferences();
        preferences.Set(ReaderSettings.SelfVoicing, true);
        preferences.Set(ReaderSettings.SelfVoicing, true);
        preferences.Set(ReaderSettings.SelfVoicing, false);

        Assert.Equal([("selfVoicing", 1f), ("selfVoicing", 0f)], preferences.Writes);
    }

    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Encoding.UTF8.GetBytes("muted=1\nthis is not a setting\n"),
        Encoding.UTF8.GetBytes("muted=yes\n"),
        Encoding.UTF8.GetBytes("=1\n"),
        new byte[] { 0x6D, 0x75, 0x74, 0x65, 0x64, 0x3D, 0xFF, 0xFE, 0x0A },
        new byte[] { 0, 0, 0, 0, 1, 2, 3, 4 },
    };

    // A damaged file: one log line, the file moved aside with its bytes, every setting at its default,
    // the app runs on, and the next write makes a new file.
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedPreferencesFileIsLoggedMovedAsideAndReplacedByDefaults(byte[] damaged)
    {
        using var dir = new DataDir();
        File.WriteAllBytes(dir.File(ConfigFolder.PreferencesFile), damaged);
        using var app = new AppRun(dataDir: dir.Path);
        app.BootToIntro();

        var line = Assert.Single(app.Of("log"), e => e.Text("text")!.StartsWith("Preferences file ", StringComparison.Ordinal));
        Assert.Contains("is damaged", line.Text("text"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, ConfigFolder.PreferencesFile + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(app.Platform.Preferences.IsOn(ReaderSettings.Muted));
        // The first run's music volume was written to a new, whole file.
        Assert.Equal($"{Loader.MusicVolumeKey}=1\n", File.ReadAllText(dir.File(ConfigFolder.PreferencesFile)));
    }

    // A file the app cannot read (no permission, or far larger than anything it writes) may hold the reader's settings:
    // the run goes on with the defaults, says so once, and never writes over it, however the settings change.
    [Theory]
    [InlineData("no permission")]
    [InlineData(SpecialFiles.Huge)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void APreferencesFileThatCannotBeReadIsSaidOnceAndNeverWrittenOver(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "needs Unix file modes");
        if (kind == "no permission") Assert.SkipWhen(Environment.UserName == "root", "running as root, which reads any file");
        using var dir = new DataDir();
        var path = dir.File(ConfigFolder.PreferencesFile);
        var remembered = "muted=1\nautoplay=1\nautoplaySpeed=2\n";
        if (kind == SpecialFiles.Huge) SpecialFiles.Make(path, kind);
        else
        {
            File.WriteAllText(path, remembered);
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        try
        {
            using (var app = new AppRun(dataDir: dir.Path))
            {
                app.BootToIntro();
                app.KeyNow("m");
                app.KeyNow("v");

                var line = Assert.Single(app.Of("log"), e => e.Text("text")!.Contains("references", StringComparison.Ordinal)).Text("text")!;
                Assert.Contains("could not be read", line);
                Assert.Contains(path, line);
                Assert.True(app.Platform.Preferences.IsOn(ReaderSettings.Muted), "the change holds for this run");
            }
            Assert.Equal([ConfigFolder.PreferencesFile], Directory.GetFiles(dir.Path, ConfigFolder.PreferencesFile + "*").Select(Path.GetFileName));
        }
        finally
        {
            if (kind != SpecialFiles.Huge) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (kind == SpecialFiles.Huge) Assert.Equal(SpecialFiles.Huge, SpecialFiles.KindOf(path));
        else Assert.Equal(remembered, File.ReadAllText(path));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ADamagedFileThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "needs Unix file modes");
        Assert.SkipWhen(Environment.UserName == "root", "running as root, which can write into a read-only folder");
        using var dir = new DataDir();
        var path = dir.File(ConfigFolder.PreferencesFile);
        File.WriteAllText(path, "garbage\n");
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var log = new RecordingLog();
            var preferences = new FilePreferences(path, log);
            preferences.Set(ReaderSettings.Muted, true);

            Assert.Contains("could not be moved aside", Assert.Single(log.Lines));
            Assert.True(preferences.IsOn(ReaderSettings.Muted));
            Assert.Equal("garbage\n", File.ReadAllText(path));
        }
        finally
        {
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

