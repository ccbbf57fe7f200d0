using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// How far the reader has come, kept in the preferences (never in the save file): the furthest line of a reading
/// not yet finished, which the intro offers to continue from, and the furthest line ever reached, up to which
/// skipping may go. Both follow the chat's lines as they are revealed; the first is cleared when the story ends.
/// Also carries a chosen "continue" from the intro into the chat. Lives on an object of its own that survives
/// screen changes, made the first time it is asked for.
/// </summary>
public sealed class ReadingRecord : Component, IFrameHook
{
    public const string NodeName = "readingRecord";

    /// <summary>Preference keys: the furthest line of a reading not yet finished (0: none), and the furthest line ever reached.</summary>
    public const string ContinueKey = "continueLine";
    public const string ReadKey = "linesRead";

    private int? _pending;
    private int _recorded = -1;
    private MessagesManager? _presenter;

    /// <summary>The world's record, made on first use.</summary>
    public static ReadingRecord Of(World world)
    {
        if (world.FindFirstActive<ReadingRecord>() is { } record) return record;
        var node = world.Instantiate(new Template(NodeName, () =>
        {
            var keeper = new Node(NodeName);
            keeper.Add(new ReadingRecord());
            return keeper;
        }));
        node.KeepAcrossScreens();
        return node.GetComponent<ReadingRecord>()!;
    }

    /// <summary>Lines in the story.</summary>
    public static int StoryLines => DataManager.instance?.data.messageslist.Count ?? 0;

    /// <summary>The line a reading can be continued from (1 or more, before the last), or 0 when there is none.</summary>
    public int ContinueLine
    {
        get
        {
            var line = Stored(ContinueKey);
            return line > 0 && line < StoryLines ? line : 0;
        }
    }

    /// <summary>The furthest line ever reached (at most the story's length).</summary>
    public int LinesRead => Math.Min(StoryLines, Stored(ReadKey));

    /// <summary>A line number kept under <paramref name="key"/>; 0 when none is, or what is kept is no line number.</summary>
    private int Stored(string key)
    {
        var value = Platform.Preferences.HasKey(key) ? Platform.Preferences.GetFloat(key) : 0;
        return float.IsFinite(value) && value >= 0 && value <= 1_000_000 ? (int)value : 0;
    }

    /// <summary>Adds <paramref name="line"/> under <paramref name="key"/> to what is to be kept, unless it is kept already.</summary>
    private void Keep(string key, int line, Span<(string Key, float Value)> kept, ref int count)
    {
        if (!Platform.Preferences.HasKey(key) || Platform.Preferences.GetFloat(key) != line) kept[count++] = (key, line);
    }

    /// <summary>The intro's continue: the chat that opens next shows lines 1 to <paramref name="line"/> at once.</summary>
    public void ContinueAt(int line) => _pending = line;

    /// <summary>The continue chosen for the chat now opening, once; null for an ordinary start.</summary>
    public int? TakeContinue()
    {
        var line = _pending;
        _pending = null;
        return line;
    }

    void IFrameHook.OnFrame()
    {
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World)) return;
        if (presenter != _presenter)
        {
            _presenter = presenter;
            _recorded = -1;
        }
        Record(presenter!.counter);
    }

    /// <summary>Keeps <paramref name="shown"/> lines of the reading now open as reached.</summary>
    private void Record(int shown)
    {
        if (shown == _recorded || shown == 0) return;
        _recorded = shown;
        // Both kept in one write of the preferences: each write is flushed to the disk.
        Span<(string Key, float Value)> kept = new (string, float)[2];
        var count = 0;
        if (shown > Stored(ReadKey)) Keep(ReadKey, shown, kept, ref count);
        if (shown >= StoryLines) Keep(ContinueKey, 0, kept, ref count);
        else if (shown > Stored(ContinueKey)) Keep(ContinueKey, shown, kept, ref count);
        if (count > 0) Platform.Preferences.SetFloats(kept[..count]);
    }
}
