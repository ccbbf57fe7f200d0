using ChatStory.Chat;
using ChatStory.Comforts;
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
