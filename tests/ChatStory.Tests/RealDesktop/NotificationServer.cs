using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A desktop notification service owned by a test: it takes the service's well-known name on a session bus
/// and records every <c>Notify</c> and <c>CloseNotification</c> it is sent, numbering notifications from 1. It answers
/// at once, or after a delay (a busy or hung service: <see cref="Timeout.InfiniteTimeSpan"/> never answers).
/// </summary>
internal sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    public const string Name = "org.freedesktop.Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;
    private readonly List<Call> _calls = new();
    private readonly TimeSpan _replyAfter;
    private readonly CancellationTokenSource _stopped = new();
    private uint _lastId;

    private NotificationServer(DBusConnection connection, TimeSpan replyAfter)
    {
        _connection = connection;
        _replyAfter = replyAfter;
    }

    public sealed record Call(string Member, string AppName, string Summary, string Body, uint Id);

    public static NotificationServer Start(string busAddress, TimeSpan replyAfter = default)
    {
        var connection = new DBusConnection(busAddress);
        var server = new NotificationServer(connection, replyAfter);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        connection.AddMethodHandler(server);
        connection.RequestNameAsync(Name, RequestNameOptions.None).Wait(TimeSpan.FromSeconds(10));
        return server;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;
    public bool RunMethodHandlerSynchronously(Message message) => true;

    public IReadOnlyList<Call> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>When the last reply was sent (the wall clock), or null before any.</summary>
    public DateTime? LastReplyUtc { get; private set; }

    // The request is read at once (its message lives only as long as this call runs synchronously); the reply,
    // built then, is sent after the delay.
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var reply = Handle(context);
        if (reply == null) return default;
        if (_replyAfter == TimeSpan.Zero)
        {
            Send(context, reply);
            return default;
        }
        return Later(context, reply);
    }

    private async ValueTask Later(MethodContext context, MessageBuffer reply)
    {
        try { await Task.Delay(_replyAfter, _stopped.Token); }
        catch (OperationCanceledException) { return; }
        Send(context, reply);
    }

    private void Send(MethodContext context, MessageBuffer reply)
    {
        context.Reply(reply);
        LastReplyUtc = DateTime.UtcNow;
    }

    // Records the call; its reply, or null when it was answered with an error at once.
    private MessageBuffer? Handle(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Interface)
        {
            context.ReplyUnknownMethodError();
            return null;
        }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var appName = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                uint id;
                lock (_calls)
                {
                    id = ++_lastId;
                    _calls.Add(new Call("Notify", appName, summary, body, id));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                return writer.CreateMessage();
            }
            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                lock (_calls) _calls.Add(new Call("CloseNotification", "", "", "", id));
                using var writer = context.CreateReplyWriter(null);
                return writer.CreateMessage();
            }
            default:
                context.ReplyUnknownMethodError();
                return null;
        }
    }

    /// <summary>Waits until a recorded call matches; false after <paramref name="seconds"/>.</summary>
    public bool WaitFor(Func<Call, bool> match, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (Calls.Any(match)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        _stopped.Cancel();
        _connection.Dispose();
    }
}
