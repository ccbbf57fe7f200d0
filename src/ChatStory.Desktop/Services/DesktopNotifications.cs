using System.Collections.Concurrent;
using ChatStory.Runtime;
using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Notifications through the freedesktop notification service on the session bus. Calls run in the
/// background; their results come back through <see cref="Pump"/>. The first failure (no bus, no
/// service, a service that does not answer within <see cref="CallDeadline"/>) is logged once and every
/// notification from then on goes to the log instead, the one that failed too.
/// </summary>
public sealed class DesktopNotifications : INotificationDeliverer, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;
    private readonly Task _connected;
    private readonly string _appName;
    private readonly ILog _log;
    private readonly LoggedNotifications _fallback;
    private readonly ConcurrentQueue<Action> _done = new();
    private readonly TimeSpan _callDeadline;
    private volatile bool _failed;

    /// <summary>How long a call (with the connection it waits for) may take: a service answers in milliseconds.</summary>
    public static readonly TimeSpan CallDeadline = TimeSpan.FromSeconds(5);

    private DesktopNotifications(DBusConnection connection, string appName, ILog log, TimeSpan callDeadline)
    {
        _connection = connection;
        _callDeadline = callDeadline;
        _appName = appName;
        _log = log;
        _fallback = new LoggedNotifications(log);
        _connected = Task.Run(async () => await connection.ConnectAsync().ConfigureAwait(false));
    }

    /// <summary>The desktop's notification service when a session bus is there, else log lines.</summary>
    public static INotificationDeliverer ForDesktop(string appName, ILog log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new LoggedNotifications(log);
        var address = SessionBus.Address();
        return address == null ? new LoggedNotifications(log) : ForBus(address, appName, log);
    }

    /// <summary>The notification service on the bus at <paramref name="address"/>.</summary>
    public static INotificationDeliverer ForBus(string address, string appName, ILog log, TimeSpan? callDeadline = null)
    {
        try
        {
            return new DesktopNotifications(new DBusConnection(address), appName, log, callDeadline ?? CallDeadline);
        }
        catch (Exception e)
        {
            log.Write($"Desktop notifications are not available ({e.Message}); they go to the log.");
            return new LoggedNotifications(log);
        }
    }

    public void Show(string title, string body, string category, Action<uint> shownAs)
    {
        if (_failed) { _fallback.Show(title, body, category, shownAs); return; }
        _ = ShowAsync(title, body, shownAs);
    }

    public void Close(uint desktopId)
    {
        if (_failed) return;
        _ = CloseAsync(desktopId);
    }

    public void Pump()
    {
        while (_done.TryDequeue(out var action)) action();
    }

    public void Dispose() => _connection.Dispose();

    private async Task ShowAsync(string title, string body, Action<uint> shownAs)
    {
        try
        {
            var id = await Within(async () =>
            {
                await _connected.ConfigureAwait(false);
                return await _connection.CallMethodAsync(NotifyMessage(title, body),
                    (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            }).ConfigureAwait(false);
            _done.Enqueue(() => shownAs(id));
        }
        catch (Exception e)
        {
            Fail(e);
            _done.Enqueue(() => _log.Write(LoggedNotifications.LineFor(title, body)));
        }
    }

    private async Task CloseAsync(uint desktopId)
    {
        try
        {
            await Within(async () =>
            {
                await _connected.ConfigureAwait(false);
                await _connection.CallMethodAsync(CloseMessage(desktopId)).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            // already gone from the notification area
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    // A call past its deadline fails like any other; its answer, should it come later, is not taken.
    private async Task<T> Within<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().WaitAsync(_callDeadline).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"the notification service did not answer within {_callDeadline.TotalSeconds:0.#} s");
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _done.Enqueue(() => _log.Write($"Desktop notifications are not available ({e.Message}); they go to the log."));
    }

    private MessageBuffer NotifyMessage(string title, string body)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface,
            member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private MessageBuffer CloseMessage(uint desktopId)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface,
            member: "CloseNotification", signature: "u");
        writer.WriteUInt32(desktopId);
        return writer.CreateMessage();
    }
}
