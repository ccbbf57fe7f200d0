using ChatStory.Chat;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;

namespace ChatStory.Comforts;

/// <summary>
/// The history: a cover, like the help, listing every line of the reading so far with its speaker, scrollable,
/// also on the end screen where the chat itself is black. From it the lines go to the clipboard or into a file as
/// a plain transcript. A face that has a clipboard and a documents folder sets <see cref="CopyText"/> and
/// <see cref="SaveText"/>; the window's notice (<see cref="Notice"/>) says what became of them. Lives on an object
/// of its own that survives screen changes.
/// </summary>
public sealed class History : Component
{
    public const string NodeName = "historyKeeper";

    /// <summary>Filled by the layout: the cover for some lines, with its close, copy and save actions.</summary>
    public Func<IReadOnlyList<MessageStruct>, History, Node> cover = null!;

    private Node? _cover;

    /// <summary>Puts the history, as <paramref name="layout"/> builds its object, into <paramref name="world"/>.</summary>
    public static History Attach(World world, Func<Node> layout)
    {
        var node = world.Instantiate(new Template(NodeName, layout));
        node.KeepAcrossScreens();
        return node.GetComponent<History>()!;
    }

    public static History? Of(World world) => world.FindFirstActive<History>();

    /// <summary>Puts a text on the clipboard; throws when it cannot.</summary>
    public Action<string>? CopyText { get; set; }

    /// <summary>Writes a transcript into a new file and returns where (as the reader would name it); throws when it cannot.</summary>
    public Func<string, string>? SaveText { get; set; }

    /// <summary>Shows a short notice on screen.</summary>
    public Action<string>? Notice { get; set; }

    public bool IsOpen => _cover.IsLive(World);

    /// <summary>The lines of the reading open now, in order: none before the chat opens.</summary>
    public IReadOnlyList<MessageStruct> LinesRead()
    {
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World) || DataManager.instance == null) return [];
        var lines = DataManager.instance.data.messageslist;
        return lines.GetRange(0, Math.Min(presenter!.counter, lines.Count));
    }

    /// <summary>The lines as plain text, one a line: "Matt: ..." for a speaker's, narration as it stands.</summary>
    public static string Transcript(IEnumerable<MessageStruct> lines) =>
        string.Concat(lines.Select(l => ReaderComforts.Spoken(l) + "\n"));

    /// <summary>H and the header's control: opens the cover over everything; false when there is nothing read to list, or
    /// while the settings or the help is open.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        // The settings and the help lie above the history: opened under them it would be out of sight.
        if (ReaderComforts.Of(World) is { SettingsOpen: true } or { HelpOpen: true }) return false;
        var lines = LinesRead();
        if (lines.Count == 0) return false;
        _cover = World.Instantiate(new Template("history", () => cover(lines, this)));
        _cover.KeepAcrossScreens();
        Platform.Trace.Write("history", ("open", true), ("lines", lines.Count));
        ReaderComforts.Of(World)?.Say(Title(lines.Count).Replace(" · ", ", "), SpokenKind.Notice);
        return true;
    }

    /// <summary>The cover's title, also said by self-voicing as it opens.</summary>
    public static string Title(int lines) => lines == 1 ? "History · 1 line" : $"History · {lines} lines";

    /// <summary>Escape, H or the cover's own close control.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        World.Destroy(_cover!);
        _cover = null;
        Platform.Trace.Write("history", ("open", false));
    }

    public bool Toggle()
    {
        if (!IsOpen) return Open();
        Close();
        return true;
    }

    /// <summary>"Copy transcript": the lines read so far on the clipboard.</summary>
    public void Copy()
    {
        var lines = LinesRead();
        try
        {
            (CopyText ?? throw new InvalidOperationException("no clipboard here"))(Transcript(lines));
            Notice?.Invoke(lines.Count == 1 ? "Copied the transcript (1 line)" : $"Copied the transcript ({lines.Count} lines)");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Could not copy the transcript ({e.Message}).");
            Notice?.Invoke("Could not copy the transcript");
        }
    }

    /// <summary>"Save transcript": the same text in a new file of the reader's documents; the notice says where.</summary>
    public void Save()
    {
        try
        {
            var where = (SaveText ?? throw new InvalidOperationException("no folder to save in here"))(Transcript(LinesRead()));
            Platform.Log.Write($"Saved the transcript to {where}");
            Notice?.Invoke($"Saved to {where}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Could not save the transcript ({e.Message}).");
            Notice?.Invoke("Could not save the transcript");
        }
    }
}

/// <summary>The header's history control: opens the history.</summary>
public sealed class HistoryButton : Component
{
    public const string ControlName = "history";

    /// <summary>What the icon does, as a label to speak.</summary>
    public const string Label = "History";

    public Button button = null!;

    protected override void OnStarted() => button.onClick.AddListener(() => History.Of(World)?.Open());
}
