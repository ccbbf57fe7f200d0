namespace ChatStory.Runtime;

public enum NotificationRepeat
{
    None,
    EveryMinute,
    EveryHour,
    EveryDay,
    EveryWeek,
}

public sealed record NotificationContent(string Title, string Body, string CategoryId);

/// <summary>Local notifications that the system delivers after a delay, also when the app is gone.</summary>
public interface INotifications
{
    void Initialize();

    /// <summary>Schedules one notification; returns its identifier.</summary>
    string Schedule(NotificationContent content, TimeSpan delay, NotificationRepeat repeat);

    /// <summary>Removes the app's delivered notifications from the notification area.</summary>
    void ClearDelivered();

    /// <summary>Cancels every pending notification of the app.</summary>
    void CancelPending();
}
