using Tmds.DBus.Protocol;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A stand-in desktop portal owned by a test: it takes the portal's name on a session bus and answers the settings
/// interface's <c>ReadOne</c> (or, as an older portal, only <c>Read</c>, its value wrapped twice) for the appearance
/// settings it holds; <see cref="Change"/> changes one and sends <c>SettingChanged</c>, as a desktop does.
/// </summary>
internal sealed class PortalServer : IPathMethodHandler, IDisposable
{
    private const string Name = "org.freedesktop.portal.Desktop";
    private const string Interface = "org.freedesktop.portal.Settings";
    private const string Namespace = "org.freedesktop.appearance";

    private readonly DBusConnection _connection;
    private readonly Dictionary<string, uint> _values;
    private readonly bool _readOnly;

    private PortalServer(DBusConnection connection, Dictionary<string, uint> values, bool olderRead)
    {
        _connection = connection;
        _values = values;
        _readOnly = olderRead;
    }

    public static PortalServer Start(string busAddress, Dictionary<string, uint> values, bool olderRead = false)
    {
        var connection = new DBusConnection(busAddress);
        var server = new PortalServer(connection, values, olderRead);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        connection.AddMethodHandler(server);
        connection.RequestNameAsync(Name, RequestNameOptions.None).Wait(TimeSpan.FromSeconds(10));
        return server;
    }

    public string Path => "/org/freedesktop/portal/desktop";
    public bool HandlesChildPaths => false;
    public bool RunMethodHandlerSynchronously(Message message) => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        var member = request.MemberAsString;
        if (request.InterfaceAsString != Interface || member is not ("ReadOne" or "Read") || member == "ReadOne" && _readOnly)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var ns = reader.ReadString();
        var key = reader.ReadString();
        uint value;
        lock (_values)
        {
            if (ns != Namespace || !_values.TryGetValue(key, out value))
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "Requested setting not found");
                return default;
            }
        }
        using var writer = context.CreateReplyWriter("v");
        if (member == "Read")
        {
            writer.WriteSignature("v");
            writer.WriteVariantUInt32(value);
        }
        else writer.WriteVariantUInt32(value);
        context.Reply(writer.CreateMessage());
        return default;
    }

    /// <summary>Changes a setting and tells the bus, as the desktop's settings do.</summary>
    public void Change(string key, uint value)
    {
        lock (_values) _values[key] = value;
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, Path, Interface, "SettingChanged", "ssv");
        writer.WriteString(Namespace);
        writer.WriteString(key);
        writer.WriteVariantUInt32(value);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
