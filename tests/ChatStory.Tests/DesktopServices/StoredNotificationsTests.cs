using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.Persistence;
using static ChatStory.Tests.DesktopServices.ServiceTestKit;

namespace ChatStory.Tests.DesktopServices;

public sealed class StoredNotificationsTests : IDisposable
{
    private static readonly DateTime Start = new(2030, 5, 1, 22, 0, 0, DateTimeKind.Utc);
    private static readonly NotificationContent Come = new("Eleven Minutes", "She is typing...", "story");
    private static readonly NotificationContent Back = new("Eleven Minutes", "Come back.", "repeat");

    private readonly TempFolder _folder = new();
    private readonly FakeDeliverer _deliverer = new();
    private readonly RecordingLog _log = new();
    private DateTime _now = Start;

    public void Dispose() => _folder.Dispose();

    private StoredNotifications Open(ITrace? trace = null, string? folder = null) =>
        new(folder ?? _folder.Path, _deliverer, _log, trace, () => _now);

    [Fact]
    public void Scheduled_notifications_outlive_the_instance()
    {
        var trace = Trace();
        var first = new TracingNotifications(Open(trace), trace);
        var a = first.Schedule(Come, TimeSpan.FromMinutes(11), NotificationRepeat.None);
        var b = first.Schedule(Back, TimeSpan.FromHours(25), NotificationRepeat.EveryDay);

        var again = Open();
        Assert.Equal(
            [new PendingNotification(a, Come, Start.AddMinutes(11), NotificationRepeat.None),
             new PendingNotification(b, Back, Start.AddHours(25), NotificationRepeat.EveryDay)],
            again.Pending);
        Assert.NotEqual(a, b);
        Assert.DoesNotContain(again.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None), new[] { a, b });
        var traced = Events(trace, "notification")[1];
        Assert.Equal(("schedule", "Come back.", "repeat", 90000.0, "day"),
            (traced.Text("action"), traced.Text("body"), traced.Text("category"), traced.Number("delaySeconds"), traced.Text("repeat")));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Due_ones_are_shown_once_and_moved_to_delivered_and_repeating_ones_move_on()
    {
        var store = Open();
        var once = store.Schedule(Come, TimeSpan.FromMinutes(11), NotificationRepeat.None);
        var hourly = store.Schedule(Back, TimeSpan.FromHours(1), NotificationRepeat.EveryHour);

        Assert.Equal(0, store.DeliverDue(Start.AddMinutes(10)));
        Assert.Empty(_deliverer.Shown);

        Assert.Equal(2, store.DeliverDue(Start.AddHours(3).AddMinutes(1)));
        Assert.Equal([("Eleven Minutes", "She is typing...", "story"), ("Eleven Minutes", "Come back.", "repeat")], _deliverer.Shown);
        Assert.Equal([(once, (uint?)100), (hourly, (uint?)101)], store.Delivered.Select(d => (d.Id, d.DesktopId)));
        // missed hours are not shown one after another: the series moves on to the next hour to come
        Assert.Equal(Start.AddHours(4), Assert.Single(store.Pending).DueUtc);
        Assert.Equal(0, store.DeliverDue(Start.AddHours(3).AddMinutes(2)));

        var reopened = Open();
        Assert.Equal(store.Pending, reopened.Pending);
        Assert.Equal(store.Delivered, reopened.Delivered);
    }

    [Theory]
    [InlineData(NotificationRepeat.EveryMinute, 0, 60)]
    [InlineData(NotificationRepeat.EveryMinute, 59, 60)]
    [InlineData(NotificationRepeat.EveryMinute, 60, 120)]
    [InlineData(NotificationRepeat.EveryDay, 90000, 172800)]
    [InlineData(NotificationRepeat.EveryWeek, 1, 604800)]
    public void The_next_time_of_a_series_is_the_first_one_after_now(NotificationRepeat repeat, int nowSeconds, int nextSeconds) =>
        Assert.Equal(Start.AddSeconds(nextSeconds), StoredNotifications.NextTime(Start, repeat, Start.AddSeconds(nowSeconds)));

    [Fact]
    public void Cancel_empties_the_pending_list_and_clear_closes_and_forgets_the_delivered()
    {
        var trace = Trace();
        var store = Open(trace);
        var traced = new TracingNotifications(store, trace);
        traced.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None);
        traced.Schedule(Back, TimeSpan.Zero, NotificationRepeat.None);
        store.DeliverDue(Start);
        traced.Schedule(Come, TimeSpan.FromDays(1), NotificationRepeat.EveryDay);

        traced.CancelPending();
        Assert.Empty(Open().Pending);
        Assert.Equal(2, Open().Delivered.Count);

        traced.ClearDelivered();
        Assert.Equal([100u, 101u], _deliverer.Closed);
        Assert.Empty(Open().Delivered);
        Assert.Equal(["schedule", "schedule", "deliver", "deliver", "schedule", "cancel", "clear"],
            Events(trace, "notification").Select(e => e.Text("action")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"lastNumber\":1,\"pending\":[{\"id\":\"n1\"}],\"delivered\":[]}")]
    [InlineData("{\"lastNumber\":1,\"pending\":[{\"id\":\"n1\",\"title\":\"t\",\"body\":\"b\",\"category\":\"c\",\"dueUtc\":\"2030-05-01T22:00:00.000Z\",\"repeat\":\"fortnight\"}],\"delivered\":[]}")]
    [InlineData("{\"lastNumber\":1,\"pending\":[{\"id\":\"n1\",\"title\":\"t\",\"body\":\"b\",\"category\":\"c\",\"dueUtc\":\"soon\",\"repeat\":\"none\"}],\"delivered\":[]}")]
    public void A_damaged_file_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        var path = _folder.File(StoredNotifications.FileName);
        File.WriteAllText(path, content);

        var store = Open();

        Assert.Empty(store.Pending);
        Assert.Contains("damaged", Assert.Single(_log.Lines));
        Assert.Equal(content, File.ReadAllText(path + StoredNotifications.DamagedSuffix));
        Assert.False(File.Exists(path));
        store.Schedule(Come, TimeSpan.FromMinutes(1), NotificationRepeat.None);
        Assert.Single(Open().Pending);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_the_store_keeps_going_in_memory()
    {
        // a data folder that is a file cannot hold the notifications file, whoever runs the test
        var blocked = _folder.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var store = Open(folder: blocked);

        store.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None);
        store.Schedule(Back, TimeSpan.FromMinutes(5), NotificationRepeat.None);
        Assert.Equal(1, store.DeliverDue(Start));
        store.CancelPending();

        Assert.Contains("could not be saved", Assert.Single(_log.Lines));
        Assert.Equal([("Eleven Minutes", "She is typing...", "story")], _deliverer.Shown);
        Assert.Empty(store.Pending);
    }

    [Fact]
    public void The_log_deliverer_writes_one_line_per_notification()
    {
        var log = new RecordingLog();
        var store = new StoredNotifications(_folder.Path, new LoggedNotifications(log), log, utcNow: () => _now);
        store.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None);
        _now = Start.AddSeconds(1);
        Assert.Equal(1, store.DeliverDue());
        Assert.Equal(["Notification: Eleven Minutes - She is typing..."], log.Lines);
        Assert.Null(store.Delivered.Single().DesktopId);
    }
}
