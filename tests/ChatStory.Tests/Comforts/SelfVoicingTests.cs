using ChatStory.Comforts;
using ChatStory.Layouts;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

public sealed class SelfVoicingTests
{
    private static List<string?> Speech(AppRun app, int since = 0) => app.Of("speech", since).Select(e => e.Text("text")).ToList();

    [Fact]
    public void EachNewLineIsSpokenOnceWithItsSpeakerAndNarrationPlainly()
    {
        using var app = new AppRun(ads: false);
        app.BootToIntro();
        app.Host.Comforts.ToggleSelfVoicing();
        app.StepUntil(() => Speech(app).Count == 2); // "Self-voicing on", then the intro
        var mark = app.Mark;
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);
        while (app.Presenter.counter < 27) app.TapNow("next");
        app.Step();

        var lines = DataManager.instance!.data.messageslist;
        Assert.Equal("Jenny: We got the keys!! It's officially ours!", ReaderComforts.Spoken(lines[0]));
        Assert.Equal("Matt: Look at us. Real country people now.", ReaderComforts.Spoken(lines[2]));
        Assert.Equal(_MessageType.EVENT, lines[25].type);
        Assert.Equal("7 months later", ReaderComforts.Spoken(lines[25]));
        // Each spoken as its bubble appears (by the end of the frame after), in order.
        var bubbles = app.Bubbles(mark);
        var spoken = app.Of("speech", mark).ToList();
        Assert.Equal(27, bubbles.Count);
        Assert.Equal(bubbles.Select(b => ReaderComforts.Spoken(lines[(int)b.Number("index")])), spoken.Select(s => s.Text("text")));
        Assert.All(bubbles.Zip(spoken), p => Assert.InRange(p.Second.Frame - p.First.Frame, 0, 1));
    }

    [Fact]
    public void TheIntroAndTheEndTextAreSpokenToo()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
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
        app.StepUntil(() => app.Presenter.counter == 2);
        var comforts = app.Host.Comforts;
        comforts.ToggleSelfVoicing();
        // What is on screen already is not read out again.
        app.Step();
        Assert.Equal(["Self-voicing on"], Speech(app));
        app.TapNow("next");
        comforts.ToggleSelfVoicing();
        var mark = app.Mark;
        for (var i = 0; i < 5; i++) app.TapNow("next");

        Assert.Equal(["Self-voicing on", ReaderComforts.Spoken(DataManager.instance!.data.messageslist[2]), null], Speech(app));
        Assert.Equal(RecordingSpeech.StopMark, app.Platform.Speech.Said[^1]);
        Assert.Empty(app.Of("speech", mark));
    }

    [Fact]
    public void WithoutASynthesiserTheReaderIsToldOnScreenAndTheAppGoesOn()
    {
        using var app = new AppRun(ads: false);
        app.Platform.Speech.IsAvailable = false;
        var notices = new List<string>();
        app.Host.Comforts.Notice = notices.Add;
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);

        Assert.Equal([ReaderComforts.UnavailableNotice], notices);
        Assert.True(app.Host.Comforts.SelfVoicing);
        Assert.Equal("Jenny: Our own farmhouse. You, me and the bean.", app.Of("speech").Last().Text("text"));
    }

    [Fact]
    public void RememberedOnWithoutASynthesiserTheWindowSaysSoOnceAtStart()
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File(ChatStory.Desktop.Platform.ConfigFolder.PreferencesFile), "selfVoicing=1\n");
        using var app = new AppRun(ads: false, dataDir: dir.Path);
        app.Platform.Speech.IsAvailable = false;
        var shown = new List<string>();
        var show = app.Host.Comforts.Notice!;
        app.Host.Comforts.Notice = text => { shown.Add(text); show(text); };
        app.Step();

        var toast = app.Host.App.Notices.Toast!;
        Assert.Contains(ReaderComforts.UnavailableNotice,
            toast.SelfAndDescendants().Select(n => n.GetComponent<ChatStory.Runtime.Label>()?.text));
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter == 2);
        Assert.Equal([ReaderComforts.UnavailableNotice], shown);
    }

    [Fact]
    public void HelpIsSpokenWhenItOpens()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.Host.Comforts.OpenHelp();
        Assert.Equal(HelpLayout.SpokenSummary, Speech(app)[^1]);
        Assert.Contains("V: self-voicing off / on", HelpLayout.SpokenSummary);
    }
}
