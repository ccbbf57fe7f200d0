namespace ChatStory.Bench;

/// <summary>A fresh temporary folder for one measurement, and its removal afterwards.</summary>
internal static class BenchFolder
{
    public static string Create()
    {
        var path = Path.Combine(Path.GetTempPath(), "chatstory-bench-" + Guid.NewGuid().ToString("N"));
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
