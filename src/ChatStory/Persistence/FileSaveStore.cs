using ChatStory.Runtime;

namespace ChatStory.Persistence;

/// <summary>
/// Saves records as files in one data folder: a save name is the name of its file there, and the
/// record sits in the file's untagged entry. Whole files are built in memory and written in one go
/// (see <see cref="AtomicFile"/>), and read in one go, only from a regular file (see <see cref="RegularFile"/>), never
/// through a symbolic link (one planted in a shared folder is refused, not followed). Content that cannot be read fails with a
/// <see cref="SaveStoreException"/>; a failed save leaves the old file as it was.
/// </summary>
public sealed class FileSaveStore : ISaveStore, ISaveSetAside
{
    // a plain save name carries the empty tag
    private const string Tag = "";

    public FileSaveStore(string dataFolder) => DataFolder = Path.GetFullPath(dataFolder);

    public string DataFolder { get; }

    public string PathOf(string saveName)
    {
        ArgumentNullException.ThrowIfNull(saveName);
        if (saveName.Length == 0 || saveName.Contains("..", StringComparison.Ordinal) || saveName.Contains('?')
            || saveName.IndexOfAny(['/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0)
            throw new ArgumentException($"'{saveName}' is not a plain save name", nameof(saveName));
        return Path.Combine(DataFolder, saveName);
    }

    /// <summary>Whether the save is there: a file, or a link of any kind (a link is there even when it leads nowhere).</summary>
    public bool Exists(string saveName)
    {
        var path = PathOf(saveName);
        return File.Exists(path) || new FileInfo(path).LinkTarget != null;
    }

    public void Save<T>(T record, string saveName) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var path = PathOf(saveName);
        var entry = SaveEntries.Build(record, Tag);
        byte[]? existing;
        try { existing = RegularFile.ReadAll(path, followLinks: false); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { existing = null; }
        AtomicFile.Write(path, SaveEntries.Replace(entry, Tag, existing, path));
        // Once a run, clear away what an earlier write that was killed halfway left behind.
        if (_sweptTemporaries.Add(saveName)) AtomicFile.RemoveStaleTemporaries(path, StaleTemporaryAge);
    }

    /// <summary>A temporary file this old belongs to no write still in flight.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private readonly HashSet<string> _sweptTemporaries = new(StringComparer.Ordinal);

    public T Load<T>(string saveName) where T : class, new()
    {
        var path = PathOf(saveName);
        byte[] data;
        try
        {
            data = RegularFile.ReadAll(path, followLinks: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SaveStoreException(SaveStoreErrorKind.NoSuchData, $"{path}: no such file", e);
        }
        return SaveEntries.Read<T>(data, Tag, path);
    }

    /// <summary>Moves the save to "name.damaged-yyyyMMdd-HHmmss" (local time), with "-2", "-3" ... added when taken.</summary>
    public string SetAside(string saveName) => DamagedFile.SetAside(PathOf(saveName));
}
