using BenchmarkDotNet.Attributes;
using ChatStory.Persistence;
using ChatStory.Story;

namespace ChatStory.Bench.Micro;

/// <summary>
/// The save file with the whole story in it (the record a reader has at the end): a save as the app makes it
/// (encode, merge with the other entries, write a temporary file, flush it to disk, rename it over the save),
/// a load, and the encoding and decoding alone, which is what a save and a load cost without the disk.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private string _folder = "";
    private FileSaveStore _store = null!;
    private Data _record = null!;
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchFolder.Create();
        _store = new FileSaveStore(_folder);
        _record = BuiltInRecord();
        _store.Save(_record, DataManager.key);
        _file = File.ReadAllBytes(_store.PathOf(DataManager.key));
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolder.Delete(_folder);

    [Benchmark(Description = "save (flushed to disk, renamed over the old file)")]
    public void Save() => _store.Save(_record, DataManager.key);

    /// <summary>The disk's floor under a save: the same bytes written to a new file, flushed and renamed over another, nothing else.</summary>
    [Benchmark(Description = "floor: the same bytes written, flushed and renamed (no encoding, no reading of the old file)")]
    public void Floor()
    {
        var temp = Path.Combine(_folder, "floor.tmp");
        using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write))
        {
            RandomAccess.Write(handle, _file, 0);
            RandomAccess.FlushToDisk(handle);
        }
        File.Move(temp, Path.Combine(_folder, "floor"), overwrite: true);
    }

    [Benchmark(Description = "load")]
    public Data Load() => _store.Load<Data>(DataManager.key);

    [Benchmark(Description = "encode the entry (no disk)")]
    public byte[] Encode() => SaveEntries.Build(_record, "");

    [Benchmark(Description = "decode the file (no disk)")]
    public Data Decode() => SaveEntries.Read<Data>(_file, "", "bench");

    /// <summary>The built-in story as the save file holds it once every line is out.</summary>
    public static Data BuiltInRecord()
    {
        var data = new Data();
        foreach (var (speaker, text) in StoryScript.Lines) data.messageslist.Add(new MessageStruct(speaker, text));
        return data;
    }
}
