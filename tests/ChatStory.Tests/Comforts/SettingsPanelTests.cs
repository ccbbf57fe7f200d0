/*
 * Drives the settings panel, and the look it controls, through simulated app runs: keys and taps
 * go in, and trace events, world state and drawn labels are read back. Where a mark is taken,
 * events are read from that moment on, so earlier ones do not count. Tests about remembering make
 * two runs in turn over one data folder, the first disposed before the second starts. Elsewhere a
 * run with reduced motion is compared with one without, or stored values and the desktop's look
 * are set directly and the drawn result is checked.
 */
using ChatStory.Comforts;
using ChatStory.Layouts;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// Turns the setting events traced since the mark into strings such as "textSize=125", so that
    /// one list comparison checks names, values and order, and that nothing extra was traced.
    /// </summary>
    private static IEnumerable<string> Settings(AppRun app, int mark) =>
        app.Of("setting", mark).Select(e => $"{e.Text("name")}={e.Number("value")}");

    /// <summary>
    /// The ways of opening and closing are spread over the cases; s and ctrl+, each appear on both
    /// sides, so the same key opens and closes.
    /// </summary>
    [Theory]
    [InlineData("key s", "key escape")]
    [InlineData("key ctrl+,", "key s")]
    [InlineData("tap settings", "tap close-settings")]
    [InlineData("tap settings", "key ctrl+,")]
    public void The_panel_opens_over_everything_as_a_cover_and_closes(string open, string close)
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        var comforts = app.Host.Comforts;
        void Do(string command)
        {
            // A command is a verb and a name parted by one space, so neither may contain one. Any
            // verb other than "key" is a tap.
            var words = command.Split(' ');
            if (words[0] == "key") app.KeyNow(words[1]);
            else app.TapNow(words[1]);
        }

        Do(open);
        Assert.True(comforts.SettingsOpen);
        // Only the panel's own controls can be reached under it: a row per item and its Close.
        Assert.Equal(SettingsItems.All.Select(i => i.ControlName).Append(SettingsLayout.CloseControl).Order(),
            app.Host.App.Router.Reachable().Select(b => b.ControlName).Order());
        // Counted with the panel already open, so an unchanged count after space shows that the
        // key did not move the story beneath.
        var shown = app.Presenter.counter;
        app.KeyNow("space");
        Assert.Equal(shown, app.Presenter.counter);

        Do(close);
        Assert.False(comforts.SettingsOpen);
        // Read without a mark, so it covers the whole run: exactly one opening and one closing, in
        // that order.
        Assert.Equal([true, false], app.Of("settings").Select(e => (bool)e["open"]!));
        Assert.Contains("next", app.Host.App.Router.Reachable().Select(b => b.ControlName));
    }

    [Fact]
    public void Each_item_changes_by_keyboard_and_by_tap_is_traced_and_kept_for_the_next_start()
    {
        using var dir = new DataDir();
        var save = (byte[]?)null;
        using (var app = new AppRun(ads: false, dataDir: dir.Path))
        {
            app.IntroToChat();
            // Copied before any setting changes, so the comparison at the end would catch a
            // setting written into the save.
            save = File.ReadAllBytes(dir.File(DataManager.key));
            app.KeyNow("s");
            var mark = app.Mark;
            // Tab reaches the first row (text size): Right steps on, Left back, Enter takes the next value.
            app.KeyNow("tab");
            Assert.Equal("setting-textSize", app.Host.App.Router.Focused!.ControlName);
            // These four presses trace 125, 150, 125 and 150, which leaves the scale at 1.5.
            app.KeyNow("right");
            app.KeyNow("right");
            app.KeyNow("left");
            app.KeyNow("enter");
            Assert.Equal(1.5f, app.World.Look.TextScale);
            // Left at the first value stays there; a tap past the last comes round to the first.
            app.TapNow("setting-lineSpacing");
            app.TapNow("setting-theme");
            app.TapNow("setting-theme");
            app.TapNow("setting-volume");
            // Two taps go past 1, which keeps full motion, to 2, which reduces it.
            app.TapNow("setting-reducedMotion");
            app.TapNow("setting-reducedMotion");
            app.TapNow("setting-autoplaySpeed");
            app.TapNow("setting-speakerVoices");
            app.TapNow("setting-speechRate");
            Assert.Equal(["textSize=125", "textSize=150", "textSize=125", "textSize=150", "lineSpacing=125", "theme=1", "theme=2",
                "volume=0", "reducedMotion=1", "reducedMotion=2", "autoplaySpeed=3", "speakerVoices=1", "speechRate=2"], Settings(app, mark));
            Assert.Same(Themes.HighContrast, app.World.Look.Scheme);
            Assert.Equal(1.25f, app.World.Look.LineSpacing);
            Assert.True(app.World.Look.ReducedMotion);
            Assert.Equal(0f, app.Platform.Audio.OutputVolume);
            Assert.Equal("‹  150 %  ›", app.Node("textSize").Find("value")!.GetComponent<Label>()!.text);
        }

        using (var again = new AppRun(ads: false, dataDir: dir.Path))
        {
            again.BootToIntro();
            Assert.Equal(1.5f, again.World.Look.TextScale);
            Assert.Same(Themes.HighContrast, again.World.Look.Scheme);
            Assert.True(again.World.Look.ReducedMotion);
            Assert.Equal(0f, again.Platform.Audio.ReaderVolume);
            Assert.Equal(3, again.Host.Comforts.AutoplaySpeed);
            Assert.True(again.Host.Comforts.SpeakerVoices);
            // The setting holds a step, traced above as 2, so the rate itself is looked up in the
            // table.
            Assert.Equal(1.25, ReaderComforts.SpeechRates[again.Host.Comforts.SpeechRateStep]);
        }
        // The settings live in the preferences: the save file is what the first run wrote.
        Assert.Equal(save, File.ReadAllBytes(dir.File(DataManager.key)));
    }

    [Fact]
    public void Reduced_motion_shows_each_bubble_at_once_and_the_lines_come_at_the_same_moments()
    {
        // Plays one script with or without reduced motion and returns each bubble's frame and
        // text. Steps and taps must stay the same for both, as the frames are compared exactly.
        List<(long Frame, string? Text)> Read(bool reduced)
        {
            using var app = new AppRun(ads: false);
            // Set before the boot, so that the intro's title fade already runs under it.
            app.World.Look.ReducedMotion = reduced;
            app.BootToIntro();
            // A second and two frames in, the intro's fade has taken two steps: the title is there at once with reduced motion.
            app.Steps(62);
            var title = app.World.FindFirstActive<ChatStory.Screens.IntroScreen>()!.title.color.a;
            Assert.True(reduced ? title >= 1 : title < 0.5f, $"title at {title}");
            var mark = app.IntroToChat();
            app.Steps(40);
            for (var i = 0; i < 4; i++)
            {
                app.TapNow("next");
                // Checked straight after the tap, before the next steps, while a bubble without
                // reduced motion is still fading in. The last child is the newest bubble.
                if (reduced) Assert.Equal(1f, AppRun.Alpha(app.Presenter.node.Children[^1].FindPath("Message Panel/Panel")!), 3);
                else Assert.True(AppRun.Alpha(app.Presenter.node.Children[^1].FindPath("Message Panel/Panel")!) < 1);
                app.Steps(5);
            }
            // ToList reads the events out before the app is disposed; a lazy query would run
            // afterwards.
            return app.Bubbles(mark).Select(b => (b.Frame, b.Text("text"))).ToList();
        }

        Assert.Equal(Read(false), Read(true));
    }

    /// <summary>The desktop's colour scheme, contrast and reduced motion, followed where the reader follows them.</summary>
    [Theory]
    [InlineData(3, 0, false, false, "Dark", 0, false)]
    [InlineData(3, 1, false, false, "Dark", 0, false)]
    [InlineData(3, 2, false, false, "Light", 0, false)]
    [InlineData(3, 2, true, true, "High contrast", 0, true)]
    [InlineData(0, 2, true, true, "Dark", 1, false)]
    [InlineData(1, 1, false, true, "Light", 2, true)]
    public void Follow_the_desktop_takes_its_scheme_contrast_and_motion_unless_the_reader_chose(
        int theme, int scheme, bool contrast, bool reduce, string drawn, int motion, bool reduced)
    {
        using var app = new AppRun(ads: false);
        app.BootToIntro();
        var comforts = app.Host.Comforts;
        comforts.Store(ReaderSettings.Theme, theme);
        comforts.Store(ReaderSettings.ReducedMotion, motion);
        // With theme 3, contrast wins over the scheme: scheme 2 alone draws Light, but with
        // contrast on it draws High contrast. Motion 0 follows the desktop; 1 and 2 hold whatever
        // it asks.
        comforts.Desktop = new ReaderComforts.DesktopLook(scheme, contrast, reduce);
        Assert.Equal(drawn, app.World.Look.Scheme.Name);
        Assert.Equal(reduced, app.World.Look.ReducedMotion);
        // The desktop changing back is followed live.
        comforts.Desktop = default;
        // The default look is scheme 0 without contrast, drawn as Dark under theme 3. A chosen
        // theme ignores the change, so Light stays Light.
        Assert.Equal(theme == 3 ? "Dark" : drawn, app.World.Look.Scheme.Name);
    }

    [Fact]
    public void The_first_starts_intro_says_once_that_F1_or_the_question_mark_lists_every_key()
    {
        using var dir = new DataDir();
        // Each call is a separate run over the same folder, so the order of the two calls below
        // matters: the first uses up the hint.
        string Hint()
        {
            using var app = new AppRun(ads: false, dataDir: dir.Path);
            app.BootToIntro();
            app.Steps(2);
            return app.Node(ReaderComforts.KeysHintNode).GetComponent<Label>()!.text;
        }
        Assert.Equal(ReaderComforts.KeysHint, Hint());
        Assert.Equal("", Hint());
    }
}
