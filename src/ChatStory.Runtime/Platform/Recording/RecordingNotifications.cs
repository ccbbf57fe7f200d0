/*
 * Models notifications by bookkeeping alone: scheduling adds an entry to Pending, cancelling
 * empties that list, and Calls keeps one word per call in order. Delays are stored but not counted
 * down here, so an entry outlasts its delay until CancelPending runs.
 */
namespace ChatStory.Runtime;

/// <summary>Notifications kept in a list of pending ones; every call is recorded and traced.</summary>
public sealed class RecordingNotifications(ITrace? trace = null) : INotifications
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;
    private int _next;

    public bool Initialized { get; private set; }
    public List<string> Calls { get; } = new();
    public List<(string Id, NotificationContent Content, TimeSpan Delay, NotificationRepeat Repeat)> Pending { get; } = new();

    public void Initialize()
    {
        Initialized = true;
        Calls.Add("initialize");
    }

    public string Schedule(NotificationContent content, TimeSpan delay, NotificationRepeat repeat)
    {
        // The counter is raised before use, so ids run n1, n2, n3; CancelPending leaves it alone,
        // so a cancelled id is not handed out again.
        var id = $"n{++_next}";
        Pending.Add((id, content, delay, repeat));
        Calls.Add("schedule");
        _trace.Write("notification", ("action", "schedule"), ("title", content.Title), ("body", content.Body),
            ("category", content.CategoryId), ("delaySeconds", delay.TotalSeconds), ("repeat", RepeatName(repeat)));
        return id;
    }

    public void ClearDelivered()
    {
        // Pending stays as it is, since only CancelPending empties it.
        Calls.Add("clear");
        _trace.Write("notification", ("action", "clear"));
    }

    public void CancelPending()
    {
        Pending.Clear();
        Calls.Add("cancel");
        _trace.Write("notification", ("action", "cancel"));
    }

    public static string RepeatName(NotificationRepeat repeat) => repeat switch
    {
        NotificationRepeat.EveryMinute => "minute",
        NotificationRepeat.EveryHour => "hour",
        NotificationRepeat.EveryDay => "day",
        NotificationRepeat.EveryWeek => "week",
        _ => "none",
    };
}
