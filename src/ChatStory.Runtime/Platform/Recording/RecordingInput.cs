namespace ChatStory.Runtime;

/// <summary>Reader input without a host's routing: any live control counts as reachable; taps are recorded and traced.</summary>
public sealed class RecordingInput(ITrace? trace = null) : IReaderInput
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public List<(string Control, bool Taken)> Taps { get; } = new();

    public bool CanReach(Button control) => control.IsLive;

    public bool TapOnBehalf(Button control)
    {
        var taken = control.Tap();
        Taps.Add((control.ControlName, taken));
        _trace.Write("tap", ("control", control.ControlName), ("ignored", !taken), ("auto", true));
        return taken;
    }
}
