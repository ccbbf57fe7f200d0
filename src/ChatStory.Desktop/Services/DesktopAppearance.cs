using ChatStory.Comforts;
using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Services;

/// <summary>
/// The desktop's look as the XDG desktop portal's settings tell it (<c>org.freedesktop.appearance</c>: its colour
/// scheme, contrast and reduced motion), read in the background so that the first frame never waits for the bus,
/// and followed as the portal reports changes (its SettingChanged signal). Without a bus or a portal <see cref="Look"/> stays null and nothing
/// is said: the app keeps its own look.
/// </summary>
public sealed class DesktopAppearance : IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.Settings";
    public const string Namespace = "org.freedesktop.appearance";
    public const string ColorScheme = "color-scheme";
    public const string Contrast = "contrast";
    public const string ReducedMotion = "reduced-motion";

    /// <summary>How long the portal may take to answer a read (it answers in milliseconds).</summary>
    public static readonly TimeSpan CallDeadline = TimeSpan.FromSeconds(5);

    private readonly DBusConnection _connection;
    private readonly object _gate = new();
    private uint _scheme, _contrast, _motion;
    // The look as last read, boxed so that the frame thread takes it whole; null until the portal answered.
    private volatile object? _look;
    private IDisposable? _watch;

    private DesktopAppearance(string address)
    {
        _connection = new DBusConnection(address);
        Ready = Task.Run(RunAsync);
    }

    /// <summary>Done once the first reads have been answered (or have failed).</summary>
    public Task Ready { get; }

    /// <summary>The desktop's look, or null while the portal has not answered (or there is none).</summary>
    public ReaderComforts.DesktopLook? Look => _look as ReaderComforts.DesktopLook?;

    /// <summary>The portal on the session bus; null where there is no session bus.</summary>
    public static DesktopAppearance? ForDesktop()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var address = SessionBus.Address();
        return address == null ? null : ForBus(address);
    }

    /// <summary>The portal on the bus at <paramref name="address"/>.</summary>
    public static DesktopAppearance? ForBus(string address)
    {
        try { return new DesktopAppearance(address); }
        catch (Exception) { return null; }
    }

    private async Task RunAsync()
    {
        try
        {
            await _connection.ConnectAsync().AsTask().WaitAsync(CallDeadline).ConfigureAwait(false);
            // Changes first, so that none falls between a read and the subscription.
            _watch = await _connection.WatchSignalAsync(Service, ObjectPath, Interface, "SettingChanged",
                (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Namespace: reader.ReadString(), Key: reader.ReadString(), Value: reader.ReadVariantValue());
                },
                change => { if (change.HasValue && change.Value.Namespace == Namespace) Take(change.Value.Key, change.Value.Value); },
                ObserverFlags.None, emitOnCapturedContext: false).AsTask().WaitAsync(CallDeadline).ConfigureAwait(false);
            await ReadAll().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // No portal (or no bus): the app keeps its own look, and says nothing of it.
        }
    }

    private async Task ReadAll()
    {
        foreach (var key in new[] { ColorScheme, Contrast, ReducedMotion })
        {
            try { Take(key, await ReadOne(key).ConfigureAwait(false)); }
            catch (DBusErrorReplyException) { } // a portal without that setting
        }
    }

    private async Task<VariantValue> ReadOne(string key)
    {
        try
        {
            return await Call("ReadOne", key).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.UnknownMethod")
        {
            // An older portal: Read, whose answer is the value wrapped once more.
            return await Call("Read", key).ConfigureAwait(false);
        }
    }

    private Task<VariantValue> Call(string member, string key)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: member, signature: "ss");
        writer.WriteString(Namespace);
        writer.WriteString(key);
        return _connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadVariantValue(), null)
            .WaitAsync(CallDeadline);
    }

    /// <summary>A setting's value as the portal gives it: a number (in a variant, or in two for the older Read).</summary>
    public static uint Number(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        return value.Type switch
        {
            VariantValueType.UInt32 => value.GetUInt32(),
            VariantValueType.Int32 => (uint)Math.Max(0, value.GetInt32()),
            VariantValueType.Byte => value.GetByte(),
            VariantValueType.Bool => value.GetBool() ? 1u : 0u,
            _ => 0,
        };
    }

    private void Take(string key, VariantValue value)
    {
        uint number;
        try { number = Number(value); }
        catch (Exception) { return; }
        lock (_gate)
        {
            switch (key)
            {
                case ColorScheme: _scheme = number; break;
                case Contrast: _contrast = number; break;
                case ReducedMotion: _motion = number; break;
                default: return;
            }
            _look = new ReaderComforts.DesktopLook(_scheme is 1 or 2 ? (int)_scheme : 0, _contrast == 1, _motion == 1);
        }
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _connection.Dispose();
    }
}
