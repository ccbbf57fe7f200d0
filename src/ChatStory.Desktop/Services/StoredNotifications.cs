using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Local notifications kept in a small file in the data folder, so that they outlive the process.
/// <see cref="DeliverDue(DateTime)"/> (the window loop calls it about once a second and at start-up) shows
/// the ones whose time has come and moves them to the delivered list, or on to their next time when they
/// repeat. A damaged file is set aside under a name of its own and the store starts empty; a folder that cannot be written is
/// logged once and the store keeps going in memory. Nothing here throws at the caller.
/// </summary>
public sealed class StoredNotifications : INotifications
{
    public const string FileName = "notifications.json";
    /// <summary>Delivered notifications remembered (for clearing them); older ones are forgotten.</summary>
    public const int DeliveredLimit = 64;

    /// <summary>
    /// The most shown in one go: after a long time away (or from a flooded file) only the newest few
    /// appear, and the older ones due with them are dropped.
    /// </summary>
    public const int DeliveredAtOnce = 3;

    private readonly INotificationDeliverer _deliverer;
    private readonly ILog _log;
    private readonly ITrace _trace;
    private readonly Func<DateTime> _utcNow;
    private readonly NotificationState _state;
    private bool _saveDisabled;
    private bool _saveFailed;

    public StoredNotifications(string dataFolder, INotificationDeliverer deliverer, ILog log, ITrace? trace = null,
        Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _deliverer = deliverer;
        _log = log;
        _trace = trace ?? NullTrace.Instance;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _state = Load();
    }

    public string Path { get; }
    public bool Initialized { get; private set; }
    public IReadOnlyList<PendingNotification> Pending => _state.Pending;
    public IReadOnlyList<DeliveredNotification> Delivered => _state.Delivered;

    public void Initialize() => Initialized = true;

    public string Schedule(NotificationContent content, TimeSpan delay, NotificationRepeat repeat)
    {
        var id = $"n{++_state.LastNumber}";
        _state.Pending.Add(new PendingNotification(id, content, _utcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), repeat));
        Save();
        return id;
    }

    public void ClearDelivered()
    {
        _deliverer.Pump();
        foreach (var shown in _state.Delivered)
            if (shown.DesktopId is { } desktopId) Guard(() => _deliverer.Close(desktopId));
        _state.Delivered.Clear();
        Save();
    }

    public void CancelPending()
    {
        _state.Pending.Clear();
        Save();
    }

    /// <summary>Shows every notification due at <see cref="DateTime.UtcNow"/> of the injected clock.</summary>
    public int DeliverDue() => DeliverDue(_utcNow());

    /// <summary>
    /// Shows the notifications due at <paramref name="utcNow"/>, newest first and at most
    /// <see cref="DeliveredAtOnce"/> of them; the older ones due as well are dropped (a repeating one moves
    /// on to its next time). Returns how many were shown.
    /// </summary>
    public int DeliverDue(DateTime utcNow)
    {
        _deliverer.Pump();
        var due = new List<PendingNotification>();
        var waiting = new List<PendingNotification>(_state.Pending.Count);
        foreach (var p in _state.Pending)
        {
            if (p.DueUtc > utcNow) waiting.Add(p);
            else
            {
                due.Add(p);
                if (p.Repeat != NotificationRepeat.None) waiting.Add(p with { DueUtc = NextTime(p.DueUtc, p.Repeat, utcNow) });
            }
        }
        if (due.Count == 0) return 0;
        _state.Pending.Clear();
        _state.Pending.AddRange(waiting);
        due.Sort((a, b) => b.DueUtc.CompareTo(a.DueUtc));
        var shownCount = Math.Min(due.Count, DeliveredAtOnce);
        foreach (var p in due.Take(shownCount))
        {
            var shown = new DeliveredNotification(p.Id, p.Content.Title, utcNow, null);
            _state.Delivered.Add(shown);
            Guard(() => _deliverer.Show(p.Content.Title, p.Content.Body, p.Content.CategoryId, desktopId => Named(shown, desktopId)));
            _trace.Write("notification", ("action", "deliver"), ("id", p.Id), ("title", p.Content.Title));
        }
        if (due.Count > shownCount)
            _log.Write($"Notifications: {due.Count - shownCount:N0} older ones were due as well and are not shown.");
        if (_state.Delivered.Count > DeliveredLimit) _state.Delivered.RemoveRange(0, _state.Delivered.Count - DeliveredLimit);
        Save();
        return shownCount;
    }

    /// <summary>The first time after <paramref name="utcNow"/> in the series that starts at <paramref name="due"/>.</summary>
    public static DateTime NextTime(DateTime due, NotificationRepeat repeat, DateTime utcNow)
    {
        var every = repeat switch
        {
            NotificationRepeat.EveryMinute => TimeSpan.FromMinutes(1),
            NotificationRepeat.EveryHour => TimeSpan.FromHours(1),
            NotificationRepeat.EveryDay => TimeSpan.FromDays(1),
            NotificationRepeat.EveryWeek => TimeSpan.FromDays(7),
            _ => throw new ArgumentOutOfRangeException(nameof(repeat)),
        };
        var steps = due > utcNow ? 0 : (utcNow - due).Ticks / every.Ticks + 1;
        return due + TimeSpan.FromTicks(every.Ticks * steps);
    }

    private void Named(DeliveredNotification shown, uint desktopId)
    {
        var index = _state.Delivered.IndexOf(shown);
        if (index < 0) return;
        _state.Delivered[index] = shown with { DesktopId = desktopId };
        Save();
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { _log.Write($"Notifications: the desktop call failed ({e.Message})."); }
    }

    private NotificationState Load()
    {
        if (!File.Exists(Path)) return new NotificationState();
        try
        {
            return NotificationStore.Decode(RegularFile.ReadAll(Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(e is InvalidDataException ? "is damaged" : "could not be read", e.Message);
            return new NotificationState();
        }
    }

    private void SetAside(string what, string why)
    {
        try
        {
            var aside = DamagedFile.SetAside(Path);
            _log.Write($"The notifications file {Path} {what} ({why}); starting with none, the file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveDisabled = true;
            _log.Write($"The notifications file {Path} {what} ({why}) and could not be set aside ({e.Message}); "
                + "starting with none, kept in memory for this run.");
        }
    }

    private void Save()
    {
        if (_saveDisabled) return;
        try
        {
            AtomicFile.Write(Path, NotificationStore.Encode(_state));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailed) return;
            _saveFailed = true;
            _log.Write($"Notifications could not be saved to {Path} ({e.Message}); they are kept in memory for this run.");
        }
    }
}
