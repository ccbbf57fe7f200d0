/*
 * Appends each request to Shared in call order, then traces the same text and subject; without a
 * trace, NullTrace.Instance takes the writes.
 */
namespace ChatStory.Runtime;

/// <summary>Share requests, recorded and traced.</summary>
public sealed class RecordingShare(ITrace? trace = null) : IShare
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public List<(string Text, string Subject)> Shared { get; } = new();

    public void Share(string text, string subject)
    {
        Shared.Add((text, subject));
        _trace.Write("share", ("text", text), ("subject", subject));
    }
}
