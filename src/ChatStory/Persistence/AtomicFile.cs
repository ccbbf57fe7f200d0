namespace ChatStory.Persistence;

/// <summary>
/// Replaces a file's contents in one rename: the bytes go to a temporary file in the same folder,
/// are flushed to disk, and the temporary file is then moved over the target. A reader sees either
/// the old file or the new one, never half of it.
/// </summary>
public static class AtomicFile
{
    public const string TempMarker = ".tmp-";

    /// <summary>Writes <paramref name="bytes"/> as the whole new contents of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The write failed; the message names the place and the reason in plain words.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            WriteIn(folder, path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(Reason(folder, e), e);
        }
    }

    private static void WriteIn(string folder, string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, Path.GetFileName(path) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that a write killed halfway left beside <paramref name="path"/>. Only files
    /// older than <paramref name="minimumAge"/> go, so a write still in flight elsewhere is left alone.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, TimeSpan minimumAge)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMarker + "*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) >= minimumAge && TryDelete(temp)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    // What the system says names the temporary file; the reader is told about the folder instead.
    private static string Reason(string folder, Exception e)
    {
        if (FirstFileOnTheWay(folder) is { } file) return $"{file} is a file, not a folder";
        if (e is UnauthorizedAccessException) return $"no permission to write in {folder}";
        return (e.HResult & 0xFFFF) switch
        {
            28 => $"the disk holding {folder} is full",
            30 => $"{folder} is on a read-only disk",
            122 => $"the disk quota for {folder} is used up",
            _ => $"{folder} cannot be written",
        };
    }

    private static string? FirstFileOnTheWay(string folder)
    {
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
