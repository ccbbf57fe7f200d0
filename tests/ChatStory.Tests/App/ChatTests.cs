/*
 * Plays the chat screen frame by frame through an AppRun and checks how story lines turn into
 * bubbles: name labels, timing, templates, layout, fades and ad requests. A test opens the chat
 * with IntroToChat, which puts the first line in, and then adds lines with TapNow("next") until
 * the presenter's counter, the number of lines in, is high enough. Results are read either from
 * the live nodes or from the event trace, where a mark limits the search to what happened after
 * it. Frame counts convert to time at 60 frames a second, so 30 frames are half a second.
 */
using System.Numerics;
using ChatStory.Chat;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Story;

namespace ChatStory.Tests.App;

public sealed class ChatTests
{
    /// <summary>
    /// A messenger names the speaker once per run: the first lines are Jenny, Jenny, Matt, Matt, Matt, Jenny; an event
    /// breaks a run. Every name label keeps its text, shown or not.
    /// </summary>
    [Fact]
    public void TheNameShowsOnTheFirstBubbleOfARunOfOneSpeakersLines()
    {
        // The read passes the 25th line, where an interstitial is requested; with ads off nothing
        // can come up over the next control and stop the loop.
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        while (app.Presenter.counter < 40) app.TapNow("next");
        var lines = DataManager.instance!.data.messageslist;
        var bubbles = app.Presenter.node.Children;
        Assert.Equal([true, false, true, false, false, true], bubbles.Take(6).Select(b => b.FindPath(BubbleParts.NameLabel)!.GetComponent<Label>()!.enabled));
        for (var i = 0; i < 40; i++)
        {
            // An event is skipped as a subject, but it still counts as the previous line below, so
            // the same speaker gets a name again after it.
            if (lines[i].type == _MessageType.EVENT) continue;
            var name = bubbles[i].FindPath(BubbleParts.NameLabel)!;
            Assert.Equal(lines[i].name, name.GetComponent<Label>()!.text);
            // A run is judged by bubble type, not by name. For Jenny, Jenny, Matt the types differ
            // at index 2 only, giving true, false, true.
            var starts = i == 0 || lines[i - 1].type != lines[i].type;
            Assert.Equal(starts, name.GetComponent<Label>()!.enabled);
        }
    }

    /// <summary>Frames after the chat's first frame at which next is tapped, and the frames at which bubbles appear.</summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 30 })]
    [InlineData(new[] { 10 }, new[] { 0, 10, 30 })]
    [InlineData(new[] { 10, 20 }, new[] { 0, 10, 20, 30 })]
    public void FirstLineAtOnceSecondHalfASecondLaterWhateverTheTapsInBetween(int[] tapFrames, int[] bubbleFrames)
    {
        // The timed second line and the taps are independent: with taps at 10 and 20, bubbles 0 to
        // 3 come at frames 0, 10, 20 and 30. The timer adds whichever line is next, so a tap
        // neither cancels nor postpones it.
        using var app = new AppRun(ads: false);
        var mark = app.IntroToChat();
        var first = app.Frame;
        Assert.Equal(first, app.ScreenOpened(ScreenNames.Chat, mark).Frame);

        // Forty frames run past the timed line at frame 30, so a further bubble that came too
        // early would be caught as well.
        for (var f = 1; f <= 40; f++)
        {
            // The tap is queued before the step that handles it, so it lands in frame first + f.
            if (tapFrames.Contains(f)) app.Host.Tap("next");
            app.Step();
        }

        var bubbles = app.Bubbles(mark);
        Assert.Equal(bubbleFrames, bubbles.Select(b => (int)(b.Frame - first)));
        Assert.Equal(Enumerable.Range(0, bubbleFrames.Length), bubbles.Select(b => Convert.ToInt32(b["index"])));
        Assert.Equal(0.5, bubbles[^1].T - bubbles[0].T, 3);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(40)]
    public void EachLineLengthensTheChatBy115AndScrollsToTheBottom(int lines)
    {
        using var app = new AppRun();
        app.IntroToChat();
        var rect = app.Presenter.GetComponent<LayoutRect>()!;
        var scroll = app.Presenter.node.GetComponentInParent<ScrollView>()!;
        Assert.Equal(1, app.Presenter.counter);
        // One line is already in, so its 115 is taken off to get the height of an empty chat. With
        // two lines the expected height is then before.Y + 230.
        var before = rect.sizeDelta - new Vector2(0, 115);
        scroll.normalizedPosition = new Vector2(0, 1); // the reader scrolled back to the top

        while (app.Presenter.counter < lines) app.TapNow("next");

        Assert.Equal(before.X, rect.sizeDelta.X);
        Assert.Equal(before.Y + 115f * lines, rect.sizeDelta.Y, 3);
        // Zero is the bottom of the scroll range, so a new line must pull the reader down even
        // from the top position set above.
        Assert.Equal(Vector2.Zero, scroll.normalizedPosition);
        Assert.Equal(lines, app.Presenter.node.Children.Count);
    }

    /// <summary>
    /// The last two rows use values outside the listed kinds; they must fall back to the event
    /// bubble instead of failing.
    /// </summary>
    [Theory]
    [InlineData(_MessageType.EVENT, "eventBubble")]
    [InlineData(_MessageType.OUTGOING, "outgoingBubble")]
    [InlineData(_MessageType.INCOMING1, "incomingBubble1")]
    [InlineData(_MessageType.INCOMING2, "incomingBubble2")]
    [InlineData(_MessageType.INCOMING3, "incomingBubble3")]
    [InlineData(_MessageType.INCOMING4, "incomingBubble4")]
    [InlineData(_MessageType.INCOMING5, "incomingBubble5")]
    [InlineData((_MessageType)9, "eventBubble")]
    [InlineData((_MessageType)(-1), "eventBubble")]
    public void EachBubbleKindGetsItsTemplateAndOnlyNamedBubblesShowTheName(_MessageType type, string template)
    {
        using var app = new AppRun();
        app.BootToIntro();
        // The story data exists only after boot, and the first bubble is built as the chat opens,
        // so the line has to be altered between the two.
        var line = DataManager.instance!.data.messageslist[0];
        line.type = type;
        line.name = "Whoever";
        app.IntroToChat();
        app.Step();

        var bubble = Assert.Single(app.Presenter.node.Children);
        Assert.Equal(template, bubble.Name);
        // Collecting all labels in the bubble lets the event case prove that the text is the only
        // one, so a name label added to that template would fail here.
        var texts = bubble.SelfAndDescendants().Select(n => n.GetComponent<Label>()).OfType<Label>().Select(l => l.text).ToList();
        if (template == "eventBubble") Assert.Equal([line.text], texts);
        else
        {
            Assert.Equal("Whoever", bubble.FindPath(BubbleParts.NameLabel)!.GetComponent<Label>()!.text);
            Assert.Equal(line.text, bubble.FindPath(BubbleParts.TextLabel)!.GetComponent<Label>()!.text);
        }
    }

    [Fact]
    public void TheBuiltInEventLinesNeverShowTheirName()
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.Step();
        // The index counts from 0 and the counter from 1, so the loop stops at firstEvent + 1,
        // when that line is in. An event at index 7 needs a counter of 8.
        var firstEvent = DataManager.instance!.data.messageslist.FindIndex(l => l.type == _MessageType.EVENT);
        while (app.Presenter.counter <= firstEvent) app.TapNow("next");

        var bubble = app.Presenter.node.Children[firstEvent];
        Assert.Equal("eventBubble", bubble.Name);
        // The name is searched for in the whole bubble, not at a fixed path, so it is found under
        // any node.
        Assert.DoesNotContain(bubble.SelfAndDescendants(), n => n.GetComponent<Label>()?.text == "None");
    }

    [Fact]
    public void ABubbleShowsItsLabelsAtOnceAndFadesItsImagesInOverEightFrames()
    {
        using var app = new AppRun();
        var mark = app.IntroToChat();

        var line = DataManager.instance!.data.messageslist[0];
        var bubble = Assert.Single(app.Presenter.node.Children);
        var parts = BubbleParts.Of(bubble, withName: true);
        Assert.Equal(line.name, parts.Name!.text);
        Assert.Equal(line.text, parts.Text.text);
        Image[] images = [parts.Body, parts.TailShade, parts.Tail];
        // The images start fully transparent while the labels already carry their text, so for the
        // first frames the words stand without a bubble behind them.
        Assert.All(images, i => Assert.Equal(0f, i.color.a));
        // As a template whose tail is red and whose body is white would build it: the fade takes the tail's colour.
        var red = new Rgba(1, 0, 0, 0);
        parts.Tail.color = red;
        parts.Body.color = new Rgba(1, 1, 1, 0);
        Assert.Equal("softAlert", Assert.Single(app.Cues(mark)).Text("cue"));
        // Kept to prove that the fade touches images only; the labels must have the same colours
        // once it is over.
        var labelColours = (parts.Name.color, parts.Text.color);

        app.Steps(7);
        Assert.All(images, i => Assert.InRange(i.color.a, 0.9f, 0.99999f));
        app.Step();
        // The alpha is not clamped: eight steps of about 0.1333 end at 1.0667, while seven give
        // 0.9333, inside the range checked one frame earlier.
        Assert.All(images, i => Assert.Equal(1.0667f, i.color.a, 3));
        // The body was set to white but ends up red, because the fade writes the tail's colour to
        // all three images.
        Assert.All(images, i => Assert.Equal(red with { a = parts.Tail.color.a }, i.color));
        Assert.Equal(labelColours, (parts.Name.color, parts.Text.color));
    }

    [Fact]
    public void ATapDuringAFadeStartsASecondFadeBesideTheFirst()
    {
        using var app = new AppRun(ads: false);
        var mark = app.IntroToChat();
        // Four frames is half of the eight-frame fade, so the tap's bubble starts while the first
        // is still partly transparent.
        app.Steps(4);
        app.TapNow("next");

        var first = BubbleParts.Of(app.Presenter.node.Children[0], withName: true).Body;
        var second = BubbleParts.Of(app.Presenter.node.Children[1], withName: true).Body;
        Assert.Equal(2, app.Cues(mark).Count(c => c.Text("cue") == "softAlert"));
        Assert.Equal(0f, second.color.a);
        Assert.True(first.color.a > 0f && first.color.a < 1f);

        // Eight more frames are a full fade for the second bubble. The comparison is at least 1
        // because a fade may end slightly above it.
        app.Steps(8);
        Assert.True(first.color.a >= 1f);
        Assert.True(second.color.a >= 1f);
    }

    [Fact]
    public void InterstitialsAreRequestedAfterEvery25thLineOnly()
    {
        using var app = new AppRun(ads: false);
        app.IntroToChat();
        // The mark is set after the chat has opened, which leaves the intro's own interstitial
        // request out of the count.
        var mark = app.Mark;
        app.ReadToEnd();

        // each request is made in the frame of the line that completes the 25
        var afterLines = new List<int>();
        var lastIndex = -1;
        foreach (var e in app.Since(mark))
        {
            // The trace is in order, so the last bubble seen before a log entry is the line that
            // caused it: index 24 plus 1 gives 25.
            if (e.Kind == "bubble") lastIndex = Convert.ToInt32(e["index"]);
            if (e.Kind == "log" && e.Text("text") == "Ads not available") afterLines.Add(lastIndex + 1);
        }
        Assert.Equal([25, 50, 75, 100, 125, 150, 175, 200], afterLines);
        // The load is traced even though ads are off. The story has 221 lines, so 200 is the last
        // multiple of 25 and eight requests are due.
        Assert.Equal(8, app.Of("ad", mark).Count(e => e.Text("action") == "load" && e.Text("format") == "interstitial"));
    }
}
