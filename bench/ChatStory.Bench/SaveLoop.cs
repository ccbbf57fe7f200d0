using ChatStory.Persistence;
using ChatStory.Story;

namespace ChatStory.Bench;

/// <summary>
/// The body of `chatstory save-loop --data-dir DIR`: a child process that a crash test kills at random
/// moments. It loads the game data's save file (or creates it), then saves forever through
/// <see cref="FileSaveStore"/>, alternating between two records that differ in their last line and
/// their isRated flag.
/// </summary>
/// <remarks>
/// Standard output, one line each: "loaded A", "loaded B", "loaded other" or "created", then "ready"
/// just before the first save. A save file that cannot be read ends the process with exit code 1 and
/// the reason on standard error.
/// </remarks>
public static class SaveLoop
{
    public const string MarkerA = "A";
    public const string MarkerB = "B";

    public static int Run(string dataDir) => Run(dataDir, Console.Out, Console.Error, saves: long.MaxValue);

    /// <summary>As <see cref="Run(string)"/>, stopping after <paramref name="saves"/> saves (for in-process use).</summary>
    internal static int Run(string dataDir, TextWriter output, TextWriter error, long saves)
    {
        var store = new FileSaveStore(dataDir);
        var nextIsA = true;
        try
        {
            if (store.Exists(DataManager.key))
            {
                var marker = MarkerOf(store.Load<Data>(DataManager.key));
                output.WriteLine($"loaded {marker ?? "other"}");
                nextIsA = marker != MarkerA;
            }
            else
            {
                store.Save(Record(MarkerB), DataManager.key);
                output.WriteLine("created");
            }
        }
        catch (Exception e) when (e is SaveStoreException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"save-loop: cannot read {store.PathOf(DataManager.key)}: {e.Message}");
            return 1;
        }

        var a = Record(MarkerA);
        var b = Record(MarkerB);
        output.WriteLine("ready");
        output.Flush();
        for (long i = 0; i < saves; i++)
        {
            try
            {
                store.Save(nextIsA ? a : b, DataManager.key);
            }
            catch (Exception e) when (e is SaveStoreException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"save-loop: save {i} failed: {e.Message}");
                return 1;
            }
            nextIsA = !nextIsA;
        }
        return 0;
    }

    /// <summary>The built-in story with one more line whose text is <paramref name="marker"/>; isRated is set for B only.</summary>
    internal static Data Record(string marker)
    {
        var data = new Data { isRated = marker == MarkerB };
        foreach (var (speaker, text) in StoryScript.Lines) data.messageslist.Add(new MessageStruct(speaker, text));
        data.messageslist.Add(new MessageStruct(_MessageCharacters.None, marker));
        return data;
    }

    /// <summary>"A" or "B" when <paramref name="data"/> is exactly one of the two records; null for anything else.</summary>
    internal static string? MarkerOf(Data data)
    {
        foreach (var marker in new[] { MarkerA, MarkerB })
            if (Same(data, Record(marker))) return marker;
        return null;
    }

    private static bool Same(Data x, Data y)
    {
        if (x.userPrefs != y.userPrefs || x.isRated != y.isRated
            || x.uiData?.soundFlag != y.uiData?.soundFlag || x.uiData?.musicFlag != y.uiData?.musicFlag
            || x.messageslist?.Count != y.messageslist?.Count)
            return false;
        for (var i = 0; i < x.messageslist!.Count; i++)
        {
            var (l, r) = (x.messageslist[i], y.messageslist![i]);
            if (l.type != r.type || l.name != r.name || l.text != r.text) return false;
        }
        return true;
    }
}
