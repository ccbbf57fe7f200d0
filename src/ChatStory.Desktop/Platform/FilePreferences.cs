using System.Globalization;
using System.Text;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>
/// Preferences in a small text file ("key=value" lines, invariant numbers), each write replacing the whole
/// file in one rename. A damaged one (not text, or a line that
/// is not a key and a number) is logged, moved aside beside itself and replaced by the defaults, and is
/// never written over when it cannot be moved. A file that cannot be read (no permission, not a regular file)
/// is said once and never written over: the run keeps its settings in memory. A write that fails is logged once
/// and the value kept for this run.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _path;
    private readonly ILog _log;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private bool _writeFailed;
    private bool _keepOff; // a file that could not be read, or a damaged one that could not be moved aside, stays as it is

    public FilePreferences(string path, ILog log)
    {
        _path = path;
        _log = log;
        try
        {
            if (File.Exists(path) && Parse(RegularFile.ReadAll(path), _values) is { } damage) Replace(damage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It may hold the reader's settings: never written over, whatever this run changes.
            _keepOff = true;
            log.Write($"Preferences could not be read ({e.Message.TrimEnd('.')}); using the defaults for this run, without saving over the file.");
        }
    }

    public string Path => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetFloat(string key, float value) => SetFloats([(key, value)]);

    /// <summary>How many times the file was written (replaced) so far.</summary>
    public int Writes { get; private set; }

    public void SetFloats(ReadOnlySpan<(string Key, float Value)> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
        if (_keepOff || values.IsEmpty) return;
        Writes++;
        var text = string.Concat(_values.Select(p => $"{p.Key}={p.Value.ToString("R", CultureInfo.InvariantCulture)}\n"));
        try
        {
            AtomicFile.Write(_path, StrictUtf8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _log.Write($"Preferences could not be saved to {_path} ({e.Message}).");
        }
    }

    /// <summary>Reads "key=number" lines into <paramref name="values"/>; what is wrong with the file, or null when nothing is.</summary>
    public static string? Parse(byte[] bytes, Dictionary<string, float> values)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return "it is not text"; }
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0 || line.AsSpan(0, eq).ContainsAnyInRange('\0', ' ')
                || !float.TryParse(line.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                return $"line {number} is not a key and a number";
            values[line[..eq]] = v;
        }
        return null;
    }

    private void Replace(string damage)
    {
        _values.Clear();
        try
        {
            var aside = DamagedFile.SetAside(_path);
            _log.Write($"Preferences file {_path} is damaged ({damage}); moved it to {aside} and using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepOff = true;
            _log.Write($"Preferences file {_path} is damaged ({damage}) and could not be moved aside ({e.Message}); using the defaults without saving over it.");
        }
    }
}
