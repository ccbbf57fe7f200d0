using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Services;
using ChatStory.Layouts;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Returning;

/// <summary>The history cover lists what was read; its transcript goes to the clipboard or a new file.</summary>
public sealed class HistoryTests
{
    private static List<string> Rows(AppRun app) =>
        app.Node(HistoryLayout.NodeName).SelfAndDescendants().Where(n => n.Name == "line")
            .Select(n => string.Join(": ", n.SelfAndDescendants().Select(c => c.GetComponent<Label>()?.text).OfType<string>())).ToList();

    private static string Expected(int lines) =>
        string.Concat(DataManager.instance!.data.messageslist.Take(lines).Select(l => ChatStory.Comforts.ReaderComforts.Spoken(l) + "\n"));

    [Fact]
    public void The_history_lists_exactly_the_lines_read_covers_the_chat_and_copies_them_as_plain_text()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var mark = app.Mark;
        app.KeyNow("h"); // nothing read yet
        Assert.Equal(true, Assert.Single(app.Of("key", mark))["ignored"]);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        while (app.Presenter.counter < 12) app.TapNow("next");

        var opened = app.Mark;
        app.TapNow(HistoryButton.ControlName);
        Assert.True(app.Host.App.History.IsOpen);
        var rows = Rows(app);
        Assert.Equal(12, rows.Count);
        Assert.Equal(Expected(12), string.Concat(rows.Select(r => r + "\n")));
        mark = app.Mark;
        app.TapNow("next"); // covered
        Assert.Equal(12, app.Presenter.counter);
        app.TapNow(HistoryLayout.CopyControl);
        Assert.Equal(Expected(12), Assert.Single(app.Platform.Clipboard));
        Assert.Contains("Copied the transcript (12 lines)", ToastTexts(app));
        app.KeyNow("escape");
        Assert.False(app.Host.App.History.IsOpen);
        Assert.Equal([true, false], app.Of("history", opened).Select(e => e["open"]));
    }

    /// <summary>The size a label is drawn at: a story text's at the reader's text size.</summary>
    private static float Drawn(Label label, World world) => label.fontSize * (label.story ? world.Look.TextScale : 1);

    /// <summary>
    /// A stand-in for the window's text measure (which only a window has): every character half as wide as the text is
    /// drawn, lines apart by the label's spacing (a story text's times the reader's). The height a node following its
    /// text needs: the text's block and the margins between the label's rectangle and the node's.
    /// </summary>
    private static float? Measure(FitHeight fit, Box full, World world)
    {
        var label = fit.source;
        var box = full;
        var path = new List<Node>();
        for (var n = label.node; n != fit.node; n = n.Parent!) path.Add(n);
        for (var i = path.Count - 1; i >= 0; i--) box = UiLayout.Place(path[i], box);
        return full.H - box.H + Block(label, box.W, world);
    }

    private static float Block(Label label, float width, World world)
    {
        var size = Drawn(label, world);
        var perLine = Math.Max(1, (int)(width / (size / 2)));
        var lines = Math.Max(1, (label.text.Length + perLine - 1) / perLine);
        return size + (lines - 1) * size * label.lineSpacing * (label.story ? world.Look.LineSpacing : 1);
    }

    [Fact]
    public void At_a_larger_text_size_the_history_sets_its_lines_as_large_as_the_chat_and_every_row_holds_its_text()
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        while (app.Presenter.counter < 12) app.TapNow("next");
        app.Host.Comforts.Store(ReaderSettings.TextSize, 200);
        app.Host.Comforts.Store(ReaderSettings.LineSpacing, 150);
        app.KeyNow("h");
        var canvas = CanvasFit.Compute(CanvasFit.MinWidth, CanvasFit.MinHeight).Canvas;
        for (var i = 0; i < 3; i++) // rows grown by one measure move the next ones: measure until they settle
            UiLayout.Walk(app.World, canvas, (_, _, _) => { }, new UiLayout.Fitters(null, (fit, box) => Measure(fit, box, app.World)));

        var history = app.Node(HistoryLayout.NodeName);
        var rows = history.SelfAndDescendants().Where(n => n.Name == "line").ToList();
        // Names and lines at the reader's size (the chat's bubbles take it too), the title and controls at their own.
        var bubble = app.Node("Content").SelfAndDescendants().First(n => n.Name == "Text").GetComponent<Label>()!;
        Assert.Equal(2 * bubble.fontSize, Drawn(bubble, app.World));
        Assert.All(rows.SelectMany(r => r.SelfAndDescendants()).Select(n => n.GetComponent<Label>()).OfType<Label>(),
            l => Assert.Equal(2 * l.fontSize, Drawn(l, app.World)));

        // Every row in view holds its name and its whole text, and the rows follow one another without overlapping.
        Box Of(Node node) => UiLayout.BoxOf(app.World, node, canvas)!.Value;
        var view = Of(history.Find("card")!.Find("lines")!);
        var inView = rows.Where(r => Of(r).Bottom > view.Y && Of(r).Y < view.Bottom).ToList();
        Assert.True(inView.Count >= 3, $"{inView.Count} rows in view");
        foreach (var row in inView)
        {
            var text = row.Find("text")!;
            Assert.True(Of(text).H + 0.01f >= Block(text.GetComponent<Label>()!, Of(text).W, app.World), $"row '{text.GetComponent<Label>()!.text}' cuts its text");
            Assert.True(Of(text).Bottom <= Of(row).Bottom + 0.01f);
            if (row.Find("speaker") is not { } speaker) continue;
            Assert.True(Of(speaker).H >= Drawn(speaker.GetComponent<Label>()!, app.World), "the name is cut");
            Assert.True(Of(speaker).Bottom <= Of(text).Y + 0.01f, "the name runs into the line");
        }
        for (var i = 1; i < rows.Count; i++) Assert.True(Of(rows[i]).Y >= Of(rows[i - 1]).Bottom - 0.01f);
    }

    [Theory]
    [InlineData("s")]
    [InlineData("f1")]
    public void H_under_the_settings_or_the_help_opens_nothing_beneath_them(string cover)
    {
        using var app = new AppRun();
        app.BootToIntro();
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        app.KeyNow(cover);
        var mark = app.Mark;
        app.KeyNow("h");
        Assert.False(app.Host.App.History.IsOpen);
        Assert.Equal(true, Assert.Single(app.Of("key", mark))["ignored"]);
        app.KeyNow(cover); // closes it
        app.KeyNow("h");
        Assert.True(app.Host.App.History.IsOpen);
    }

    private static IEnumerable<string> ToastTexts(AppRun app) =>
        app.Host.App.Notices.Toast!.SelfAndDescendants().Select(n => n.GetComponent<Label>()?.text).OfType<string>();

    [Fact]
    public void After_the_end_the_history_still_lists_every_line_over_the_black_screen()
    {
        using var app = new AppRun();
        app.PlayThrough();
        app.DismissRate();
        app.KeyNow("h");
        Assert.Equal(AppRun.Lines, Rows(app).Count);
        var view = app.Node(HistoryLayout.NodeName).SelfAndDescendants().Select(n => n.GetComponent<ScrollView>()).OfType<ScrollView>().Single();
        Assert.Equal(0, view.normalizedPosition.Y); // the newest line in view
        app.KeyNow("home");
        Assert.Equal(1, view.normalizedPosition.Y);
        app.KeyNow("h");
        Assert.False(app.Host.App.History.IsOpen);
    }

    [Fact]
    public void Self_voicing_says_the_history_as_it_opens_and_a_transcript_that_cannot_be_saved_is_said_so()
    {
        using var app = new AppRun();
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        app.KeyNow("v");
        app.Advance(3);
        var mark = app.Mark;
        app.KeyNow("h");
        app.Advance(2);
        Assert.Contains("History, 2 lines", app.Of("speech", mark).Select(e => e.Text("text")));

        using var dir = new DataDir();
        var notAFolder = dir.File("file");
        File.WriteAllText(notAFolder, "");
        app.Host.App.History.SaveText = text => TranscriptFile.Save(text, notAFolder, DateTime.Today);
        app.TapNow(HistoryLayout.SaveControl);
        Assert.Contains("Could not save the transcript", ToastTexts(app));
        Assert.StartsWith("Could not save the transcript (", app.Of("log", mark).Last().Text("text"));
    }

    [Fact]
    public void A_saved_transcript_never_replaces_a_file_and_says_where_it_went()
    {
        using var app = new AppRun();
        using var docs = new DataDir();
        var day = new DateTime(2026, 12, 25);
        app.Host.App.History.SaveText = text => TranscriptFile.Save(text, docs.Path, day);
        app.IntroToChat();
        app.StepUntil(() => app.Presenter.counter >= 2);
        app.TapNow(HistoryButton.ControlName);
        File.WriteAllText(docs.File("Eleven Minutes 2026-12-25.txt"), "mine");
        var mark = app.Mark;
        app.TapNow(HistoryLayout.SaveControl);
        app.TapNow(HistoryLayout.SaveControl);

        Assert.Equal("mine", File.ReadAllText(docs.File("Eleven Minutes 2026-12-25.txt")));
        Assert.Equal(Expected(2), File.ReadAllText(docs.File("Eleven Minutes 2026-12-25 (2).txt")));
        Assert.Equal(Expected(2), File.ReadAllText(docs.File("Eleven Minutes 2026-12-25 (3).txt")));
        Assert.Equal($"Saved the transcript to {docs.File("Eleven Minutes 2026-12-25 (3).txt")}", app.Of("log", mark).Last().Text("text"));
    }

    /// <summary>The desktop's documents folder (set, in user-dirs.dirs, or neither), whether it exists and ~/Documents does.</summary>
    [Theory]
    [InlineData("env", true, true, "xdg")]
    [InlineData("dirs", true, true, "xdg")]
    [InlineData("dirs", false, true, "home/Documents")]
    [InlineData("none", false, true, "home/Documents")]
    [InlineData("none", false, false, "data")]
    public void The_transcript_goes_to_the_documents_folder_else_Documents_else_the_data_folder(string how, bool xdgExists, bool documentsExists, string expected)
    {
        using var root = new DataDir();
        var home = Directory.CreateDirectory(root.File("home")).FullName;
        var config = Directory.CreateDirectory(root.File("config")).FullName;
        if (xdgExists) Directory.CreateDirectory(Path.Combine(home, "xdg"));
        if (documentsExists) Directory.CreateDirectory(Path.Combine(home, "Documents"));
        if (how == "dirs") File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_DOCUMENTS_DIR=\"$HOME/xdg\"\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["XDG_DOCUMENTS_DIR"] = how == "env" ? Path.Combine(home, "xdg") : null };

        var folder = TranscriptFile.Folder(name => env.GetValueOrDefault(name), root.File("data"));
        Assert.Equal(expected == "data" ? root.File("data") : Path.Combine(home, expected.Replace("home/", "")), folder);
        Assert.Equal("~/Documents/x.txt", TranscriptFile.Shown(Path.Combine(home, "Documents", "x.txt"), home));
    }
}
