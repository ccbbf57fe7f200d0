using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>A named-event bus for the components of a screen. Event names are case-sensitive.</summary>
public class MvcApplication : Component
{
    public Dictionary<string, UiEvent> eventDictionary = new(StringComparer.Ordinal);

    /// <summary>Set by the screen layout.</summary>
    public ControllerContainer? controller;

    /// <summary>Set by the screen layout.</summary>
    public ViewContainer? view;

    /// <summary>Adds <paramref name="listener"/> to the event; the same listener may be added more than once.</summary>
    public void AddEventListener(string eventName, Action listener)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventDictionary.TryGetValue(eventName, out var existing))
        {
            existing.AddListener(listener);
            return;
        }
        var created = new UiEvent();
        created.AddListener(listener);
        eventDictionary[eventName] = created;
    }

    /// <summary>Removes every registration of <paramref name="listener"/>; the event itself stays.</summary>
    public void RemoveEventListener(string eventName, Action listener)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventDictionary.TryGetValue(eventName, out var e)) e.RemoveListener(listener);
    }

    /// <summary>Calls the event's listeners in the order they were added; an unknown name does nothing.</summary>
    public void TriggerEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventDictionary.TryGetValue(eventName, out var e)) e.Invoke();
    }
}
