namespace ChatStory.Runtime;

/// <summary>Modal alerts with a single button; the caller neither waits nor hears back.</summary>
public interface IAlerts
{
    void Show(string title, string message, string button);
}
