/*
 * Checks what self-voicing says, in what order, and what may cut it off. The tests run the app
 * with a recording synthesiser: Texts gives the utterances with start, end and whether they were
 * cut, while Speech gives the texts from the event trace. Texts that come by themselves wait their
 * turn, while a reader's own advance silences the line being said. VoiceBusy is the signal that
 * speech is still going on, so most tests wait for it to clear before acting or comparing.
 * Expected lines are built with ReaderComforts.Spoken from the loaded story.
 */
using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Layouts;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Story;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

/// <summary>
/// Waits are given limits in frames: 60 * 60 is one minute at 60 frames a second. A limit must
/// leave room for the longest text, as the recorder lets speech take its time.
/// </summary>
public sealed class SelfVoicingTests
{
    /// <summary>
    /// Entries can be null: stopping the voice is traced as a speech event without a text. With
    /// since left at 0, the whole run is returned.
    /// </summary>
    private static List<string?> Speech(AppRun app, int since = 0) => app.Of("speech", since).Select(e => e.Text("text")).ToList();

    /// <summary>
    /// Unlike the trace, these records know when an utterance ended and whether it was cut.
    /// </summary>
    private static List<RecordingSpeech.Spoken> Texts(AppRun app) => app.Platform.Speech.Texts;

    /// <summary>
    /// Reads the story through the static DataManager, so it needs a running app. The index counts
    /// from zero.
    /// </summary>
    private static MessageStruct StoryLine(int index) => DataManager.instance!.data.messageslist[index];

    /// <summary>On the intro with self-voicing on, once "Self-voicing on" and the intro text have been said.</summary>
    private static AppRun VoicedIntro(int fps = 60)
    {
        var app = new AppRun(fps: fps, ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.BootToIntro();
        // The intro text need not have begun before the control is live, so silence earlier than
        // this would prove nothing.
        app.StepUntil(() => app.Control("next")?.IsLive == true);
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 60 * 60);
        return app;
    }

    [Fact]
    public void EachNewLineIsSpokenOnceWithItsSpeakerAndNarrationPlainly()
    {
        using var app = VoicedIntro();
        var mark = app.IntroToChat();
        // A reader who lets each line be said before tapping on.
        while (app.Presenter.counter < 27)
        {
            // The second line comes without a tap. Waiting for a counter of 2 keeps the first tap
            // from being spent on that line.
            app.StepUntil(() => app.Presenter.counter >= 2 && !app.Host.Comforts.VoiceBusy, limit: 60 * 60);
            app.TapNow("next");
        }
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 60 * 60);

        Assert.Equal("Jenny: We got the keys!! It's officially ours!", ReaderComforts.Spoken(StoryLine(0)));
        Assert.Equal("Matt: Look at us. Real country people now.", ReaderComforts.Spoken(StoryLine(2)));
        Assert.Equal(_MessageType.EVENT, StoryLine(25).type);
        Assert.Equal("7 months later", ReaderComforts.Spoken(StoryLine(25)));
        var bubbles = app.Bubbles(mark);
        Assert.Equal(27, bubbles.Count);
        // The expected texts are built from the bubbles in the order shown, so a line that was
        // skipped, repeated or out of order would fail.
        Assert.Equal(bubbles.Select(b => ReaderComforts.Spoken(StoryLine((int)b.Number("index")))), Speech(app, mark));
        Assert.DoesNotContain(Texts(app), t => t.Cut);
    }

    [Fact]
    public void TextsThatComeByThemselvesWaitForTheSpeechBeforeThem()
    {
        using var app = new AppRun(ads: false);
        app.BootToIntro();
        app.Advance(1);
        // Switched on just before the intro text is due, so that the two meet.
        app.Host.Comforts.ToggleSelfVoicing();
        app.StepUntil(() => app.Control("next")?.IsLive == true);
        // The intro text comes while "Self-voicing on" is still being said, and follows it.
        Assert.Equal("Self-voicing on", Texts(app).Single().Utterance.Text);
        // The second text is recorded only when it starts, so this waits for the first to end.
        app.StepUntil(() => Texts(app).Count == 2, limit: 600);
        Assert.StartsWith("Eleven Minutes. ", Texts(app)[1].Utterance.Text, StringComparison.Ordinal);
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 60 * 60);

        app.IntroToChat();
        // The second line comes by itself half a second after the first, long before the first has been said.
        app.StepUntil(() => app.Presenter.counter == 2);
        app.KeyNow("m"); // a notice comes too
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 60 * 60);

        var said = Texts(app);
        // The intro text is compared with itself here, since its beginning was checked above; it
        // only holds its place in the order.
        Assert.Equal(["Self-voicing on", said[1].Utterance.Text, ReaderComforts.Spoken(StoryLine(0)), ReaderComforts.Spoken(StoryLine(1)), "Sound off"],
            said.Select(t => t.Utterance.Text));
        Assert.DoesNotContain(said, t => t.Cut);
        // Each starts when the one before it has ended (by the frame after), none sooner.
        foreach (var i in new[] { 1, 3, 4 }) // the first line comes by the reader's tap, once all was quiet
            Assert.True(said[i].Start - said[i - 1].End is >= 0 and <= 1.0 / 60 + 1e-9, string.Join("\n", said.Select(t => $"{t.Start:0.000}-{t.End:0.000} {t.Utterance.Text}")));
        // Bubble 1 is the second line and said[3] its speech, so the gap between showing and
        // speaking must exceed one second.
        Assert.True(said[3].Start > app.Bubbles()[1].T + 1, "the second line's speech waited for the first's");
    }

    [Theory]
    [InlineData("tap next")]
    [InlineData("key space")]
    [InlineData("key right")]
    public void AReadersOwnAdvanceCutsOffTheLineBeingSpoken(string advance)
    {
        using var app = VoicedIntro();
        // The intro text being said: starting to read cuts it off.
        app.Host.Comforts.ToggleSelfVoicing();
        // VoicedIntro ends in silence. Switching off and on again makes the voice say
        // "Self-voicing on" once more, so there is something to cut when reading starts.
        app.Host.Comforts.ToggleSelfVoicing();
        app.StepUntil(() => Texts(app).Count >= 1 && Texts(app)[^1].Utterance.Text == "Self-voicing on");
        app.IntroToChat();
        app.Step(); // the chat's first line is spoken in the frame after the one that opened it
        // The same words were said to their end in VoicedIntro, so only the last occurrence is the
        // one that must be cut.
        Assert.True(Texts(app).Last(t => t.Utterance.Text == "Self-voicing on").Cut);
        Assert.Equal(ReaderComforts.Spoken(StoryLine(0)), Texts(app)[^1].Utterance.Text);
        app.StepUntil(() => Texts(app)[^1].Utterance.Text == ReaderComforts.Spoken(StoryLine(1)), limit: 600);
        // Half a second in, the second line is still being spoken, so the advance interrupts it
        // midway.
        app.Advance(0.5);

        var words = advance.Split(' ');
        if (words[0] == "tap") app.TapNow(words[1]);
        else app.KeyNow(words[1]);

        var said = Texts(app);
        Assert.True(said[^2].Cut, string.Join("\n", said.Select(t => $"{t.Start:0.000}-{t.End:0.000} {t.Cut} {t.Utterance.Text}")));
        // The old line must end at the very moment of the advance, and the new one must start at
        // that same time, with no frame of silence between.
        Assert.Equal(app.World.Time, said[^2].End, 9);
        Assert.Equal((ReaderComforts.Spoken(StoryLine(2)), app.World.Time), (said[^1].Utterance.Text, said[^1].Start));
    }

    [Fact]
    public void ContinuingCutsOffTheIntroAndSaysTheLastLinesReached()
    {
        using var dir = new DataDir();
        // The first run is disposed before the second starts on the same folder, so the second
        // finds the place the first one reached.
        using (var first = new AppRun(ads: false, dataDir: dir.Path))
        {
            first.IntroToChat();
            first.StepUntil(() => first.Presenter.counter >= 2);
            while (first.Presenter.counter < 10) first.TapNow("next");
        }
        using var app = new AppRun(ads: false, dataDir: dir.Path);
        app.Host.Comforts.ToggleSelfVoicing();
        app.BootToIntro();
        app.StepUntil(() => app.Control(ChatStory.Screens.ContinueControl.ControlName)?.IsLive == true);
        app.Step(); // the intro text starts
        app.TapNow(ChatStory.Screens.ContinueControl.ControlName);
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 60 * 60);

        var said = Texts(app);
        Assert.StartsWith("Eleven Minutes. ", said[^4].Utterance.Text, StringComparison.Ordinal);
        Assert.True(said[^4].Cut);
        // With ten lines read, the last three are indexes 7, 8 and 9. They follow one another
        // uncut, after the intro text that the tap has cut.
        Assert.Equal(Enumerable.Range(7, 3).Select(i => ReaderComforts.Spoken(StoryLine(i))), said.TakeLast(3).Select(t => t.Utterance.Text));
        Assert.DoesNotContain(said.TakeLast(3), t => t.Cut);
    }

    [Fact]
    public void ATapOnTheReadersBehalfCutsNothing()
    {
        using var app = VoicedIntro();
        app.IntroToChat();
        app.Step();
        // Taps as autoplay would, for the reader rather than by the reader, and that difference
        // decides whether speech is cut.
        app.PostNow(() => app.Host.App.Router.Tap("next", onBehalf: true));

        Assert.Equal(2, app.Presenter.counter);
        // The first two texts are the notice and the intro. The second line is on screen but not
        // yet recorded, because it waits for the first to end.
        Assert.Equal([ReaderComforts.Spoken(StoryLine(0))], Texts(app).Skip(2).Select(t => t.Utterance.Text));
        Assert.DoesNotContain(Texts(app), t => t.Cut);
    }

    /// <summary>
    /// A whole reading by autoplay with self-voicing on: every text is said to its end, the intro, each of the
    /// story's lines in order and the end text; autoplay taps only after a line's speech has ended and a breath.
    /// </summary>
    [Theory]
    [InlineData(0)] // 0.5x
    [InlineData(AutoplayPace.DefaultStep)] // 1x
    [InlineData(4)] // 2x
    public void AutoplayReadsTheWholeStoryAloudWithNothingCutOff(int speed)
    {
        // Half the usual frame rate means fewer steps for a reading of the whole story, and the
        // limits below are scaled by it.
        const int fps = 30;
        using var app = new AppRun(fps: fps, ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        // Both preferences are set before the intro is reached, since autoplay also has to press
        // the intro's control.
        app.World.Platform.Preferences.Set(ReaderSettings.Autoplay, true);
        app.World.Platform.Preferences.Set(ReaderSettings.AutoplaySpeed, speed);
        app.BootToIntro();
        // Allows 40 minutes of app time, because autoplay waits for the speech of the whole story.
        app.StepUntil(() => app.Control("share")?.IsLive == true, limit: fps * 60 * 40);
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: fps * 60);

        var said = Texts(app);
        Assert.DoesNotContain(said, t => t.Cut);
        var lines = DataManager.instance!.data.messageslist;
        // The whole list is compared, so a text spoken twice or an extra notice would fail as
        // surely as a missing one.
        Assert.Equal(["Self-voicing on", said[1].Utterance.Text, .. lines.Select(ReaderComforts.Spoken), MessagesManagerEndText(app)],
            said.Select(t => t.Utterance.Text));
        // Each tap of autoplay's comes after the speech before it ended, with its breath.
        var breath = Autoplay.AfterSpeechSeconds / AutoplayPace.Speeds[speed];
        var taps = app.Of("tap").Where(e => e["auto"] is true).ToList();
        // For N lines that makes 1 + (N - 2) = N - 1 taps, as the first two lines come without
        // one.
        Assert.Equal(AppRun.Lines - 1, taps.Count); // the intro's next, then every line's but the first two
        foreach (var tap in taps)
        {
            // A tap can start the next text in its own frame. The millisecond of slack keeps that
            // text from being taken for the one before the tap.
            var before = said.Last(t => t.Start < tap.T - 1e-3); // the trace keeps milliseconds
            Assert.True(tap.T >= before.End + breath - 1e-6, $"tap at {tap.T:0.000} s, {before.Utterance.Text} ended at {before.End:0.000} s\n"
                + string.Join("\n", said.Take(12).Select(t => $"{t.Start:0.000}-{t.End:0.000} {t.Utterance.Text}")) + "\n" + string.Join("\n", app.Events.Where(e => e.T < 30 && e.Kind is "tap" or "bubble" or "speech" or "typing").Select(e => $"{e.T:0.000} {e.Kind} {e.Text("control")}{e.Text("text")}{e["index"]}")));
        }
    }

    /// <summary>
    /// Read from the label on the presenter, so it must be called while the app still runs and its
    /// end text is set.
    /// </summary>
    private static string MessagesManagerEndText(AppRun app) => app.Presenter.endText.text;

    [Fact]
    public void ClosedHelpIsNotReadOnAndFocusLabelsReplaceEachOther()
    {
        using var app = VoicedIntro();
        app.IntroToChat();
        app.KeyNow("f1");
        app.KeyNow("escape");
        // Opening and closing follow one another at once, so the summary has begun but cannot have
        // finished.
        var help = Texts(app).Single(t => t.Utterance.Text == HelpLayout.SpokenSummary);
        Assert.True(help.Cut);
        // Tab, Tab, Tab while a line is being said: once it has been said, only the last label is.
        app.StepUntil(() => Texts(app)[^1].Utterance.Text == ReaderComforts.Spoken(StoryLine(1)), limit: 600);
        app.KeyNow("tab");
        app.KeyNow("tab");
        app.KeyNow("tab");
        // Taken after the third Tab, so this is the only one of the three labels that should be
        // heard.
        var focused = ReaderComforts.LabelOf(app.Host.App.Router.Focused!);
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);
        // The two labels before it were replaced while waiting, and the line itself was not cut by
        // the focus moving.
        Assert.Equal([ReaderComforts.Spoken(StoryLine(1)), focused], Texts(app).TakeLast(2).Select(t => t.Utterance.Text));
    }

    [Fact]
    public void SpeakerVoicesAndTheSpeechRateAreKeptWithThePreferencesAndTheSaveFileStaysAsItWas()
    {
        using var dir = new DataDir();
        var saveFile = dir.File("data1ZQ");
        byte[] save;
        using (var first = new AppRun(ads: false, dataDir: dir.Path))
        {
            first.IntroToChat();
            first.StepUntil(() => first.Presenter.counter == 2);
            // These bytes are compared again at the very end, after the voice keys and a second
            // run that reads a line further, so neither may touch the save.
            save = File.ReadAllBytes(saveFile);
            // Two steps up and one down: 1x becomes 1.25x, 1.5x and then 1.25x again.
            foreach (var key in new[] { "v", "shift+v", "shift+]", "shift+]", "shift+[" }) first.KeyNow(key);
            first.StepUntil(() => !first.Host.Comforts.VoiceBusy, limit: 600);
            // Each notice takes the place of the one before it.
            Assert.Equal(["Self-voicing on", "Speaker voices on", "Speech rate 1.25x", "Speech rate 1.5x", "Speech rate 1.25x"],
                Texts(first).Select(t => t.Utterance.Text));
            // The keys come faster than the notices can be said, so only the last is heard to its
            // end.
            Assert.Equal(1, Texts(first).Count(t => !t.Cut));
        }
        var preferences = File.ReadAllText(dir.File(ChatStory.Desktop.Platform.ConfigFolder.PreferencesFile));
        Assert.Contains("speakerVoices=1\n", preferences);
        // The file keeps the rate as a step, not a factor: step 2 is the 1.25x that the second run
        // speaks at.
        Assert.Contains("speechRate=2\n", preferences);

        using var second = new AppRun(ads: false, dataDir: dir.Path);
        // V is not pressed in this run, so that anything is spoken shows the first run's choice
        // was kept.
        second.IntroToChat();
        second.StepUntil(() => second.Presenter.counter >= 2 && !second.Host.Comforts.VoiceBusy, limit: 60 * 60);
        // A colon tells lines with a speaker from notices. The first two are both Jenny's, so they
        // share a voice and a rate.
        var lines = Texts(second).Where(t => t.Utterance.Text.Contains(':', StringComparison.Ordinal)).Take(3).ToList();
        Assert.Equal([(SpeechVoice.Female1, 1.25), (SpeechVoice.Female1, 1.25)], lines.Take(2).Select(t => (t.Utterance.Voice, t.Utterance.Rate)));
        second.TapNow("next");
        second.Step();
        Assert.Equal(SpeechVoice.Male1, Texts(second)[^1].Utterance.Voice); // Matt's
        var traced = second.Of("speech").First(e => e.Text("text")!.StartsWith("Jenny:", StringComparison.Ordinal));
        // The trace writes the voice's name in lower case.
        Assert.Equal(("female1", 1.25), (traced.Text("voice"), traced.Number("rate")));
        Assert.Equal(save, File.ReadAllBytes(saveFile));
    }

    [Fact]
    public void LSaysWhereTheReaderIsAndWhoSpoke()
    {
        using var app = new AppRun(ads: false);
        var shown = new List<string>();
        var show = app.Host.Comforts.Notice!;
        // Wraps the existing handler and still calls it, so the notice appears as usual while the
        // test keeps a copy.
        app.Host.Comforts.Notice = text => { shown.Add(text); show(text); };
        var announced = new List<string>();
        app.Host.Comforts.Announced += announced.Add;
        app.BootToIntro();
        // Pressed on the intro, where no line has been read, so the answer gives the length of the
        // story instead of a line number.
        app.KeyNow("l");
        app.IntroToChat();
        while (app.Presenter.counter < 26) app.TapNow("next");
        app.KeyNow("l"); // line 26 is narration
        while (app.Presenter.counter < 37) app.TapNow("next");
        app.KeyNow("v");
        var mark = app.Mark;
        app.KeyNow("l");
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);

        var matt = ChatStory.Screens.ReadingPlace.SpeakerOf(StoryLine(36));
        string[] places = ["The intro. The story has 221 lines", "Line 26 of 221, narration", $"Line 37 of 221, {matt}"];
        Assert.Equal(places, shown.Where(t => t != "Self-voicing on"));
        // A notice shown on screen is also announced, with the same text and in the same order.
        Assert.Equal(shown, announced);
        // Spoken only with self-voicing on; the progress text comes from the same place.
        Assert.Equal([places[2]], Speech(app).Where(t => t!.StartsWith("Line ", StringComparison.Ordinal)));
        Assert.Equal([places[2]], Speech(app, mark)); // after "Self-voicing on", cut by nothing
        Assert.Equal("37 / 221", ChatStory.Screens.ReadingPlace.Of(app.World).Progress);
    }

    [Fact]
    public void TheIntroAndTheEndTextAreSpokenToo()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
        // Single also proves that the intro is not read out again when the chat opens.
        var intro = Assert.Single(Speech(app), t => t!.StartsWith("Eleven Minutes. ", StringComparison.Ordinal));
        Assert.Contains("dead for eleven minutes", intro);

        app.ReadToEnd();
        app.WaitForEndScreen();
        app.Step();
        Assert.Equal("She is still typing.", Speech(app)[^1]);
    }

    [Fact]
    public void TurnedOffItStopsSpeakingAndSpeaksNoMore()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        // Two lines are already on screen when the voice is switched on, and they must stay
        // unspoken.
        app.StepUntil(() => app.Presenter.counter == 2);
        var comforts = app.Host.Comforts;
        comforts.ToggleSelfVoicing();
        // What is on screen already is not read out again.
        app.Step();
        Assert.Equal(["Self-voicing on"], Speech(app));
        app.TapNow("next");
        // Switched off while the third line is being said, so there is speech to stop.
        comforts.ToggleSelfVoicing();
        var mark = app.Mark;
        for (var i = 0; i < 5; i++) app.TapNow("next");

        // The null at the end is the stop itself, traced without a text.
        Assert.Equal(["Self-voicing on", ReaderComforts.Spoken(DataManager.instance!.data.messageslist[2]), null], Speech(app));
        Assert.Equal(RecordingSpeech.StopMark, app.Platform.Speech.Said[^1]);
        // Five more lines are shown after the mark without a single speech event.
        Assert.Empty(app.Of("speech", mark));
    }

    [Fact]
    public void WithoutASynthesiserTheReaderIsToldOnScreenAndTheAppGoesOn()
    {
        using var app = new AppRun(ads: false);
        app.Platform.Speech.IsAvailable = false;
        var notices = new List<string>();
        // Replaces the handler instead of wrapping it, so the list holds whatever the app tries to
        // tell the reader.
        app.Host.Comforts.Notice = notices.Add;
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);

        // Told once only, though the lines that follow cannot be spoken either.
        Assert.Equal([ReaderComforts.UnavailableNotice], notices);
        Assert.True(app.Host.Comforts.SelfVoicing);
        // The texts are still traced without a synthesiser, so the trace shows what would have
        // been said.
        Assert.Equal("Jenny: Our own farmhouse. You, me and the bean.", app.Of("speech").Last().Text("text"));
    }

    [Fact]
    public void RememberedOnWithoutASynthesiserTheWindowSaysSoOnceAtStart()
    {
        using var dir = new DataDir();
        // Written before the app is created, so the setting counts as remembered from an earlier
        // run.
        File.WriteAllText(dir.File(ChatStory.Desktop.Platform.ConfigFolder.PreferencesFile), "selfVoicing=1\n");
        using var app = new AppRun(ads: false, dataDir: dir.Path);
        // Has to come before the first step, because the check that leads to the notice runs in a
        // step and not in the constructor.
        app.Platform.Speech.IsAvailable = false;
        var shown = new List<string>();
        var show = app.Host.Comforts.Notice!;
        app.Host.Comforts.Notice = text => { shown.Add(text); show(text); };
        app.Step();

        var toast = app.Host.App.Notices.Toast!;
        // The text sits on a label somewhere below the toast's node, so the whole subtree is
        // searched.
        Assert.Contains(ReaderComforts.UnavailableNotice,
            toast.SelfAndDescendants().Select(n => n.GetComponent<ChatStory.Runtime.Label>()?.text));
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);
        // Two story lines have come by now, and they must not bring the notice up again.
        Assert.Equal([ReaderComforts.UnavailableNotice], shown);
    }

    [Fact]
    public void HelpIsSpokenWhenItOpens()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        // Waits out the first notice, so the summary has nothing to wait for and is traced as soon
        // as the help opens.
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);
        app.Host.Comforts.OpenHelp();
        Assert.Equal(HelpLayout.SpokenSummary, Speech(app)[^1]);
        Assert.Contains("L: where am I", HelpLayout.SpokenSummary);
    }
}
