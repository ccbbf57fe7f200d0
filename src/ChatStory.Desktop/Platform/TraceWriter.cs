using System.Globalization;
using System.Text;
using System.Text.Json;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>One traced event: simulated time, frame number, kind and fields.</summary>
public sealed record TraceEvent(double T, long Frame, string Kind, IReadOnlyDictionary<string, object?> Fields)
{
    public object? this[string key] => Fields.TryGetValue(key, out var v) ? v : null;

    public string? Text(string key) => this[key] as string;

    public double Number(string key) => Convert.ToDouble(this[key], CultureInfo.InvariantCulture);

    public override string ToString() => TraceWriter.Format(this);
}

/// <summary>
/// The trace as JSON Lines: one object a line with "t" (simulated seconds, 3 decimals), "frame" and
/// "kind", then the event's own fields. A number JSON cannot hold (NaN, an infinity) is written as a
/// string naming it. Events are also kept in memory when asked.
/// </summary>
/// <remarks>
/// An output that fails (a full disk, a closed pipe, /dev/full) never stops the run: the first failure is
/// said in one line on <c>errors</c>, the trace stops there, and <see cref="Failure"/> tells why.
/// </remarks>
public sealed class TraceWriter : ITrace, IDisposable
{
    private TextWriter? _out;
    private readonly TextWriter? _errors;
    private readonly List<TraceEvent>? _kept;
    private Func<(double T, long Frame)> _now = () => (0, 0);

    public TraceWriter(TextWriter? output, bool keep, TextWriter? errors = null)
    {
        _out = output;
        _errors = errors;
        _kept = keep ? new List<TraceEvent>() : null;
    }

    /// <summary>Why the trace could not be written to the end, or null while it can.</summary>
    public string? Failure { get; private set; }

    private void Guarded(Action<TextWriter> write)
    {
        if (_out == null) return;
        try
        {
            write(_out);
        }
        // A closed standard output is refused as access denied, around the system's "Bad file descriptor".
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _out = null;
            Failure = (e is UnauthorizedAccessException { InnerException: IOException inner } ? inner : e).Message.TrimEnd('.');
            _errors?.WriteLine($"chatstory: the trace cannot be written ({Failure}); the run goes on without it");
        }
    }

    /// <summary>Flushes what is written so far (a failure is reported as for a write).</summary>
    public void Flush() => Guarded(static o => o.Flush());

    /// <summary>Closes a trace output this run opened (not standard output), quietly when it has failed.</summary>
    public static void Close(TextWriter? output, TextWriter stdout)
    {
        if (output == null || output == stdout) return;
        try { output.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public IReadOnlyList<TraceEvent> Events => (IReadOnlyList<TraceEvent>?)_kept ?? Array.Empty<TraceEvent>();

    /// <summary>Where the time and frame of each event come from (the running world).</summary>
    public void Attach(Func<(double T, long Frame)> now) => _now = now;

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (_out == null && _kept == null) return;
        var (t, frame) = _now();
        var map = new Dictionary<string, object?>(fields.Length);
        foreach (var (k, v) in fields) map[k] = v;
        var e = new TraceEvent(Math.Round(t, 3), frame, kind, map);
        _kept?.Add(e);
        if (_out != null) Guarded(o => o.WriteLine(Format(e)));
    }

    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Format(TraceEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("t", e.T);
            json.WriteNumber("frame", e.Frame);
            json.WriteString("kind", e.Kind);
            foreach (var (k, v) in e.Fields)
            {
                switch (v)
                {
                    case null: json.WriteNull(k); break;
                    case string s: json.WriteString(k, s); break;
                    case bool b: json.WriteBoolean(k, b); break;
                    case float f: WriteNumber(json, k, f); break;
                    case double d: WriteNumber(json, k, d); break;
                    case int i: json.WriteNumber(k, i); break;
                    case long l: json.WriteNumber(k, l); break;
                    default: json.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // JSON has no NaN or infinities: those are written as the strings "NaN", "Infinity" and "-Infinity".
    private static void WriteNumber(Utf8JsonWriter json, string key, double value)
    {
        if (double.IsFinite(value)) json.WriteNumber(key, Math.Round(value, 6));
        else json.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => Flush();
}
