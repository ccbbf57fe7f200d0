using System.Globalization;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>
/// Preferences in a small text file ("key=value" lines, invariant numbers). A file that cannot be read
/// counts as empty; a write that fails is logged once and the value kept for this run.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private bool _writeFailed;

    public FilePreferences(string path, ILog log)
    {
        _path = path;
        _log = log;
        try
        {
            if (File.Exists(path))
                foreach (var line in File.ReadAllLines(path))
                {
                    var eq = line.IndexOf('=');
                    if (eq <= 0) continue;
                    if (float.TryParse(line[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                        _values[line[..eq]] = v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Preferences could not be read ({e.Message}); using defaults.");
        }
    }

    public string Path => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetFloat(string key, float value)
    {
        _values[key] = value;
        var text = string.Concat(_values.Select(p => $"{p.Key}={p.Value.ToString("R", CultureInfo.InvariantCulture)}\n"));
        try
        {
            AtomicFile.Write(_path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _log.Write($"Preferences could not be saved to {_path} ({e.Message}).");
        }
    }
}
