/*
 * Exercises the notification store over a real file in a temporary folder: scheduling, delivering,
 * cancelling, clearing, and carrying on after a file that is damaged or cannot be saved. Open
 * builds a store over the folder, deliverer, log and clock that the test's fields hold. Opening a
 * second store plays the part of a restart, because the new one learns of earlier notifications
 * from the file alone. Due times are counted from _now, while DeliverDue takes either _now or a
 * moment passed to it, so a test moves the field or names the time.
 */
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
    /// <summary>
    /// Stores read this through a lambda, so changing it also moves the clock of a store that is
    /// already open.
    /// </summary>
    private DateTime _now = Start;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Every store opened in a test shares one log and one deliverer, so line counts and desktop
    /// ids run on across reopenings.
    /// </summary>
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
        // Numbering goes on from what was saved, so a reopened store does not hand out an id that
        // is still in use.
        Assert.DoesNotContain(again.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None), new[] { a, b });
        // Index 1 is the second schedule call; its 25 hours are 25 * 3600 = 90000 seconds.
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

        // One minute before the earliest due time, so nothing may be shown yet.
        Assert.Equal(0, store.DeliverDue(Start.AddMinutes(10)));
        Assert.Empty(_deliverer.Shown);

        Assert.Equal(2, store.DeliverDue(Start.AddHours(3).AddMinutes(1)));
        // newest first
        Assert.Equal([("Eleven Minutes", "Come back.", "repeat"), ("Eleven Minutes", "She is typing...", "story")], _deliverer.Shown);
        // The hourly one was due at 1:00 and the single one at 0:11. The later due time goes first
        // and so gets desktop id 100.
        Assert.Equal([(hourly, (uint?)100), (once, (uint?)101)], store.Delivered.Select(d => (d.Id, d.DesktopId)));
        // missed hours are not shown one after another: the series moves on to the next hour to come
        Assert.Equal(Start.AddHours(4), Assert.Single(store.Pending).DueUtc);
        // A minute later nothing repeats: the single one has left the pending list and the series
        // waits for hour 4.
        Assert.Equal(0, store.DeliverDue(Start.AddHours(3).AddMinutes(2)));

        var reopened = Open();
        // Delivery is saved too: the moved series and the delivered list with its desktop ids both
        // survive reopening.
        Assert.Equal(store.Pending, reopened.Pending);
        Assert.Equal(store.Delivered, reopened.Delivered);
    }

    /// <summary>
    /// The result is strictly later than now: at 60 s a minute series skips the time that equals
    /// now and gives 120. For the daily row, 90000 s is 25 hours, past day 1, so the next time is
    /// day 2 at 172800 s.
    /// </summary>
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
        // Both were scheduled with no delay, so they are due exactly at Start; a due time equal to
        // now counts as due.
        store.DeliverDue(Start);
        traced.Schedule(Come, TimeSpan.FromDays(1), NotificationRepeat.EveryDay);

        traced.CancelPending();
        // Each check reopens the file, which shows that cancelling was saved and that it left the
        // two delivered entries alone.
        Assert.Empty(Open().Pending);
        Assert.Equal(2, Open().Delivered.Count);

        traced.ClearDelivered();
        // These are the ids the deliverer reported when it showed the two, kept by the store so
        // that it can close them later.
        Assert.Equal([100u, 101u], _deliverer.Closed);
        Assert.Empty(Open().Delivered);
        // DeliverDue is called on the store and not on the tracing wrapper, so the two deliver
        // events come from the store's own trace.
        Assert.Equal(["schedule", "schedule", "deliver", "deliver", "schedule", "cancel", "clear"],
            Events(trace, "notification").Select(e => e.Text("action")));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through JSON of the wrong shape, to a single entry
    /// with missing fields, an unknown repeat or an unreadable date. One bad entry is enough to set
    /// the whole file aside.
    /// </summary>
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
        Assert.Equal(content, File.ReadAllText(Assert.Single(Aside())));
        // The damaged file is moved, not copied, which leaves its old name free for the save that
        // Schedule makes next.
        Assert.False(File.Exists(path));
        store.Schedule(Come, TimeSpan.FromMinutes(1), NotificationRepeat.None);
        Assert.Single(Open().Pending);
    }

    /// <summary>
    /// Sorted because GetFiles promises no particular order.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(_folder.Path, StoredNotifications.FileName + ".damaged*").Order().ToArray();

    [Fact]
    public void Each_damaged_file_is_kept_under_a_name_of_its_own()
    {
        var path = _folder.File(StoredNotifications.FileName);
        // The three rounds can fall within one second, where the time stamp in the name is the
        // same. The optional number at the end of the pattern below is what keeps such names
        // apart.
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, content);
            Open();
        }

        var kept = Aside();
        // Contents are sorted rather than taken in name order; the three words happen to sort in
        // the order they were written.
        Assert.Equal(["first", "second", "third"], kept.Select(File.ReadAllText).Order());
        Assert.All(kept, k => Assert.Matches(@"\.damaged-\d{8}-\d{6}(-\d+)?$", k));
        Assert.Equal(3, _log.Lines.Count);
    }

    [Theory]
    [InlineData(SpecialFiles.Fifo, "a pipe (FIFO)")]
    [InlineData(SpecialFiles.EndlessDevice, "a character device")]
    [InlineData(SpecialFiles.Huge, "larger than 64 MB")]
    public void A_file_that_is_not_a_regular_file_is_set_aside_without_hanging(string kind, string reason)
    {
        SpecialFiles.Make(_folder.File(StoredNotifications.FileName), kind);

        // Reading a pipe that nobody writes to, or a device without an end, would block for good,
        // so the store is opened under a guard.
        var store = SpecialFiles.WithoutHanging(() => Open(), _folder.File(StoredNotifications.FileName));

        Assert.Empty(store.Pending);
        Assert.Contains(reason, Assert.Single(_log.Lines));
        Assert.Single(Aside());
        store.Schedule(Come, TimeSpan.FromMinutes(1), NotificationRepeat.None);
        Assert.Single(Open().Pending);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        Open().Schedule(Come, TimeSpan.FromMinutes(11), NotificationRepeat.None);
        var path = _folder.File(StoredNotifications.FileName);
        // EF BB BF is the UTF-8 byte order mark. It is put before a file the store itself wrote,
        // so the mark is the one thing that differs.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        var store = Open();

        Assert.Equal(Come, Assert.Single(store.Pending).Content);
        Assert.Empty(_log.Lines);
        Assert.Empty(Aside());
    }

    [Fact]
    public void A_flood_of_due_notifications_shows_only_the_newest_few_and_drops_the_rest()
    {
        // The last number matches the highest id below, n100001, so the state is consistent with
        // its entries.
        var flood = new NotificationState { LastNumber = 100_001 };
        for (var i = 0; i < 100_000; i++)
            flood.Pending.Add(new PendingNotification($"n{i}", Come with { Body = $"#{i}" }, Start.AddSeconds(i), NotificationRepeat.None));
        // Due at 1 hour, far earlier than the last single ones at nearly 28 hours, so the series
        // is not among the newest and is not shown in this round.
        flood.Pending.Add(new PendingNotification("n100001", Back, Start.AddHours(1), NotificationRepeat.EveryHour));
        File.WriteAllBytes(_folder.File(StoredNotifications.FileName), NotificationStore.Encode(flood));
        var store = Open();
        _now = Start.AddDays(2);

        var shown = store.DeliverDue();

        Assert.Equal(StoredNotifications.DeliveredAtOnce, shown);
        Assert.Equal(["#99999", "#99998", "#99997"], _deliverer.Shown.Select(n => n.Body));
        var left = Assert.Single(store.Pending);
        // The series survives although it was not shown: the first hour strictly after two days is
        // two days and one hour.
        Assert.Equal(("n100001", Start.AddDays(2).AddHours(1)), (left.Id, left.DueUtc));
        // 100,001 were due and 3 were shown, which leaves 99,998 dropped, all told in one line.
        Assert.Contains("99,998", Assert.Single(_log.Lines));
        // The rest are gone for good, not held back for the next call.
        Assert.Equal(0, store.DeliverDue());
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
        // Scheduling, delivering and cancelling all change the state while the folder is blocked,
        // yet the log gets a single line about it.
        store.CancelPending();

        Assert.Contains("could not be saved", Assert.Single(_log.Lines));
        Assert.Equal([("Eleven Minutes", "She is typing...", "story")], _deliverer.Shown);
        Assert.Empty(store.Pending);
    }

    [Fact]
    public void The_log_deliverer_writes_one_line_per_notification()
    {
        var log = new RecordingLog();
        // The same log goes to the deliverer and the store, so the exact match below also shows
        // that the store adds no line of its own.
        var store = new StoredNotifications(_folder.Path, new LoggedNotifications(log), log, utcNow: () => _now);
        store.Schedule(Come, TimeSpan.Zero, NotificationRepeat.None);
        _now = Start.AddSeconds(1);
        Assert.Equal(1, store.DeliverDue());
        Assert.Equal(["Notification: Eleven Minutes - She is typing..."], log.Lines);
        // A log line is nothing the desktop could close later, so the entry is delivered without a
        // desktop id.
        Assert.Null(store.Delivered.Single().DesktopId);
    }
}
