using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A desktop notification service owned by a test: it takes the service's well-known name on a session bus
/// and records every <c>Notify</c> and <c>CloseNotification</c> it is sent, numbering notifications from 1.
/// </summary>
internal sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    public const string Name = "org.freedesktop.Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    private readonly DBusConnection _connection;
    private readonly List<Call> _calls = new();
    private uint _lastId;

    private NotificationServer(DBusConnection connection) => _connection = connection;

    public sealed record Call(string Member, string AppName, string Summary, string Body, uint Id);

    public static NotificationServer Start(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        var server = new NotificationServer(connection);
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

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Interface)
        {
            context.ReplyUnknownMethodError();
            return default;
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
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                lock (_calls) _calls.Add(new Call("CloseNotification", "", "", "", id));
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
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

    public void Dispose() => _connection.Dispose();
}
