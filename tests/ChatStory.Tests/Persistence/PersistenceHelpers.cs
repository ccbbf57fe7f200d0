using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;

namespace ChatStory.Tests.Persistence;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chatstory-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Runs the data service the way the boot screen creates it, on a given save store.</summary>
internal sealed class DataManagerRun
{
    public DataManagerRun(ISaveStore store)
    {
        World = new World(new ManualClock(60), PlatformServices.Recording(saveStore: store, log: Log), new ScreenRegistry());
    }

    public World World { get; }
    public RecordingLog Log { get; } = new();

    /// <summary>Copies the service's template; returns the copy's node (destroyed when it was a duplicate).</summary>
    public Node Create() =>
        World.Instantiate(new Template("dataManager", () =>
        {
            var n = new Node("x");
            n.Add(new DataManager());
            return n;
        }));

    public DataManager Start() => Create().GetComponent<DataManager>()!;
}

internal static class Records
{
    public static Data WithLines(params (_MessageCharacters Speaker, string Text)[] lines)
    {
        var data = new Data();
        foreach (var (speaker, text) in lines) data.messageslist.Add(new MessageStruct(speaker, text));
        return data;
    }

    public static Data BuiltIn() => WithLines(StoryScript.Lines);

    /// <summary>Everything a record holds, as comparable values.</summary>
    public static object Flatten(Data d) => new
    {
        Lines = string.Join("\n", d.messageslist.Select(m => $"{(int)m.type}|{m.name}|{m.text}")),
        d.userPrefs,
        d.uiData.soundFlag,
        d.uiData.musicFlag,
        d.isRated,
    };

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>A hand-made entry: marker, tag, the right length, then the header and body given in hex, terminator.</summary>
    public static byte[] Entry(string tagHex, string headerAndBodyHex)
    {
        var rest = Hex(headerAndBodyHex + "7B");
        return [0x7E, .. Hex(tagHex), .. BitConverter.GetBytes(rest.Length), .. rest];
    }
}
