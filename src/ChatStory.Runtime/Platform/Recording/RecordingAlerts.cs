namespace ChatStory.Runtime;

/// <summary>Alerts kept as a stack of open ones; <see cref="Dismiss"/> presses the top one's button.</summary>
public sealed class RecordingAlerts(ITrace? trace = null) : IAlerts
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public List<(string Title, string Message, string Button)> Shown { get; } = new();
    public List<(string Title, string Message, string Button)> Open { get; } = new();

    public void Show(string title, string message, string button)
    {
        Shown.Add((title, message, button));
        Open.Add((title, message, button));
        _trace.Write("alert", ("title", title), ("message", message));
    }

    /// <summary>Presses the button of the newest open alert; false when none is open.</summary>
    public bool Dismiss()
    {
        if (Open.Count == 0) return false;
        Open.RemoveAt(Open.Count - 1);
        return true;
    }
}
