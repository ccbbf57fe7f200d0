namespace ChatStory.Runtime;

/// <summary>Reader input without a host's routing: any live control counts as reachable; taps are recorded and traced.</summary>
public sealed class RecordingInput(ITrace? trace = null) : IReaderInput
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public List<(string Control, bool Taken)> Taps { get; } = new();

    public bool CanReach(Button control) => control.IsLive;

    public bool TapOnBehalf(Button control) => TapAs(control, "auto");

    public bool TapToSkip(Button control) => TapAs(control, "skip");

    /// <summary>Set by a test: the skip key held down.</summary>
    public bool SkipHeld { get; set; }

    private bool TapAs(Button control, string how)
    {
        var taken = control.Tap();
        Taps.Add((control.ControlName, taken));
        _trace.Write("tap", ("control", control.ControlName), ("ignored", !taken), (how, true));
        return taken;
    }
}
