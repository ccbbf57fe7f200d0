using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>Notifications for a desktop without a notification service: one log line each.</summary>
public sealed class LoggedNotifications(ILog log) : INotificationDeliverer
{
    public static string LineFor(string title, string body) => $"Notification: {title} - {body}";

    public void Show(string title, string body, string category, Action<uint> shownAs) => log.Write(LineFor(title, body));

    public void Close(uint desktopId) { }

    public void Pump() { }
}
