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

/// <summary>Files that are not what a reader of them expects: a pipe, a link to an endless device, a huge file.</summary>
internal static class SpecialFiles
{
    public const string Fifo = "fifo", EndlessDevice = "zero", Huge = "huge", Folder = "folder";

    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case Fifo:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case EndlessDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Huge:
                using (var file = File.Create(path)) file.SetLength(RegularFile.DefaultLimit + 1); // sparse: costs no disk
                break;
            case Folder: Directory.CreateDirectory(path); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>What the file is now, to show it was left as it was.</summary>
    public static string KindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return Folder;
        return info.Length == RegularFile.DefaultLimit + 1 ? Huge : info.Length == 0 ? "empty or pipe" : "file";
    }

    /// <summary>
    /// Runs <paramref name="action"/>, failing (instead of hanging the run) when it blocks; a reader blocked
    /// on the pipe at <paramref name="fifo"/> is then let go.
    /// </summary>
    public static T WithoutHanging<T>(Func<T> action, string? fifo = null)
    {
        var task = Task.Run(action);
        if (task.Wait(TimeSpan.FromSeconds(60))) return task.Result;
        if (fifo != null && File.Exists(fifo)) using (File.OpenWrite(fifo)) { }
        Assert.Fail("still blocked after a minute");
        return default;
    }
}
