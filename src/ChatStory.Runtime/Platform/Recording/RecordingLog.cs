namespace ChatStory.Runtime;

/// <summary>Log lines kept in order, also written to the trace and, when given, to a text writer.</summary>
public sealed class RecordingLog(ITrace? trace = null, TextWriter? echo = null) : ILog
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public List<string> Lines { get; } = new();

    public void Write(string line)
    {
        Lines.Add(line);
        echo?.WriteLine(line);
        _trace.Write("log", ("text", line));
    }
}
