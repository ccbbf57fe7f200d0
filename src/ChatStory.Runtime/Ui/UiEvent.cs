namespace ChatStory.Runtime;

/// <summary>An ordered list of listeners; the same listener may be added more than once.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.RemoveAll(l => l.Equals(listener));

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}
