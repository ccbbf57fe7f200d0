namespace ChatStory.Bench;

/// <summary>A fresh temporary folder for one measurement, and its removal afterwards.</summary>
internal static class BenchFolder
{
    public static string Create() => Create(Path.GetTempPath());

    /// <summary>
    /// A fresh folder in memory (/dev/shm) where there is one: a run that writes its files thousands of times measures
    /// its own work there, not the disk's flushes.
    /// </summary>
    public static string CreateInMemory() => Create(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());

    private static string Create(string parent)
    {
        var path = Path.Combine(parent, "chatstory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
