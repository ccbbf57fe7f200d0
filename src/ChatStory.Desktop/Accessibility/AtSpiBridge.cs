using System.Collections.Concurrent;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using Tmds.DBus.Protocol;

namespace ChatStory.Desktop.Accessibility;

/// <summary>
/// Exposes the window to the desktop's assistive technologies over the accessibility bus (AT-SPI2), and follows
/// whether a screen reader runs. Everything on the bus happens in the background: <see cref="Start"/> returns at once,
/// and until the bus answers (or when there is none) nothing is exposed and nothing is said about it. Once connected,
/// <see cref="Frame"/> mirrors the world into an <see cref="AccessibleTree"/> at the start of each frame, sends the
/// events that a registered listener asked for (children added, focus, names, window activation, announcements), and
/// carries out what the bus asked for (a control's click, a focus) through the app's one input routing.
/// </summary>
public sealed class AtSpiBridge : IDisposable
{
    /// <summary>Something the bus asked for, carried out on the app's thread.</summary>
    public abstract record Request(int Id);

    public sealed record Press(int Id) : Request(Id);

    public sealed record Focus(int Id) : Request(Id);

    private const int Connecting = 0, Connected = 1, Exposed = 2, Unavailable = -1;

    private readonly string _sessionAddress;
    private readonly string _title;
    private readonly AccessibleTree _tree = new();
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly List<(string Bus, string Event)> _listeners = new();
    private readonly TaskCompletionSource _firstMirror = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DBusConnection? _session;
    private DBusConnection? _bus;
    private volatile AccessibleSnapshot _snapshot = AccessibleSnapshot.Empty;
    private volatile int _stage = Connecting;
    private volatile bool _screenReader;
    private bool _reportedScreenReader;
    private InputRouter? _router;
    private bool _announcedActive;
    private int _announcedFocus = -1;
    private volatile bool _disposed;
    private long _nextMirror;
    private Button? _mirroredFocus;

    /// <summary>The longest a change on screen waits to reach the tree.</summary>
    public const int MirrorMilliseconds = 100;

    private AtSpiBridge(string sessionAddress, string title)
    {
        _sessionAddress = sessionAddress;
        _title = title;
        Connection = Task.Run(ConnectAsync);
    }

    /// <summary>
    /// Starts connecting in the background; null (and nothing said) when there is no session bus to ask. The
    /// <c>CHATSTORY_NO_ACCESSIBILITY=1</c> variable keeps the window unexposed.
    /// </summary>
    public static AtSpiBridge? Start(string title)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (Environment.GetEnvironmentVariable(DisableVariable)?.Trim() == "1") return null;
        var address = SessionBus.Address();
        return address == null ? null : new AtSpiBridge(address, title);
    }

    /// <summary>The environment variable that, set to 1, keeps the window off the accessibility bus.</summary>
    public const string DisableVariable = "CHATSTORY_NO_ACCESSIBILITY";

    /// <summary>The background connection: done once exposed, or once it gave up (no bus, no registry).</summary>
    public Task Connection { get; }

    /// <summary>Whether the window is on the accessibility bus now.</summary>
    public bool IsExposed => _stage == Exposed;

    /// <summary>Whether the desktop says a screen reader runs (followed live).</summary>
    public bool ScreenReaderRunning => _screenReader;

    /// <summary>Raised on the app's thread, in <see cref="Frame"/>, when <see cref="ScreenReaderRunning"/> changes.</summary>
    public event Action<bool>? ScreenReaderChanged;

    /// <summary>Whether the bus left work for a frame (a request, the first mirror, a screen reader's coming or going): an idle window wakes for it.</summary>
    public bool HasWork => !_requests.IsEmpty || (_stage == Connected && !_firstMirror.Task.IsCompleted) || _screenReader != _reportedScreenReader ||
        _noticeFresh || (_notice != null && Environment.TickCount64 > _noticeUntil) || HeldDue;

    /// <summary>The tree as last mirrored (read by the bus's thread).</summary>
    internal AccessibleSnapshot Snapshot => _snapshot;

    /// <summary>Our name on the accessibility bus.</summary>
    internal string UniqueName => _bus?.UniqueName ?? "";

    /// <summary>The desktop object the application is embedded in (the parent of the application's root).</summary>
    internal (string Bus, string Path) Desktop { get; private set; } = ("", AtSpi.NullPath);

    /// <summary>The id the registry gave the application.</summary>
    internal int ApplicationId { get; set; }

    internal void Ask(Request request)
    {
        _requests.Enqueue(request);
        Woke?.Invoke();
    }

    /// <summary>Called on the bus's thread when it leaves work for the app's thread (see <see cref="HasWork"/>): an idle window wakes for it.</summary>
    public Action? Woke { get; set; }

    /// <summary>Seconds until work comes due by itself (a notice to take down, a held text to present); null when none waits.</summary>
    public double? SecondsToDue
    {
        get
        {
            var due = long.MaxValue;
            if (_notice != null) due = _noticeUntil + 1;
            if (_held.Count > 0) due = Math.Min(due, _spokenUntil);
            return due == long.MaxValue ? null : Math.Max(0, due - Environment.TickCount64) / 1000.0;
        }
    }

    // ---- the app's thread ----

    /// <summary>
    /// At the start of a frame: carries out the bus's requests through the router, then (once connected) mirrors the
    /// world, presents what arrived by itself and sends the events listeners asked for.
    /// </summary>
    public void Frame(World world, InputRouter router, AccessibleTree.View view)
    {
        if (_router != router)
        {
            _router = router;
            router.FocusMoved += _ => _tree.ControlFocused();
            router.Pressed += (_, onBehalf) => { if (!onBehalf) _pressedAt = Environment.TickCount64; };
        }
        var asked = false;
        while (_requests.TryDequeue(out var request))
        {
            Carry(request, world, router);
            asked = true;
        }
        if (_screenReader != _reportedScreenReader)
        {
            _reportedScreenReader = _screenReader;
            ScreenReaderChanged?.Invoke(_reportedScreenReader);
        }
        if (_stage < Connected) return;
        // An idle window runs a quiet frame now and then: the tree is mirrored at most every few frames' worth of time,
        // and at once when the bus asked for something, the focus moved or a notice is to be told.
        var clock = Environment.TickCount64;
        if (_stage == Exposed && !asked && !_noticeFresh && router.Focused == _mirroredFocus && clock < _nextMirror && !HeldDue) return;
        _nextMirror = clock + MirrorMilliseconds;
        _mirroredFocus = router.Focused;
        if (_notice != null && Environment.TickCount64 > _noticeUntil) _notice = null;
        var before = _snapshot;
        var now = _tree.Mirror(world, router, view, _title, () => Present(router), _notice);
        _snapshot = now;
        if (_stage != Exposed)
        {
            _firstMirror.TrySetResult();
            return;
        }
        Emit(before, now);
        if (_noticeFresh && now[AccessibleItem.NoticeId] != null && Hears("object:state-changed:showing"))
            Signal(AccessibleItem.NoticeId, AtSpi.ObjectEvents, "StateChanged", "showing", 1, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
        _noticeFresh = false;
    }

    /// <summary>How long a notice stays in the tree after it was told.</summary>
    public const int NoticeMilliseconds = 5000;

    private string? _notice;
    private long _noticeUntil;
    private bool _noticeFresh;

    /// <summary>
    /// Says a text through the screen reader (where the reader is, a notice): an announcement where a listener takes
    /// them; otherwise a notification on the frame that shows for a few seconds, which screen readers speak as it shows.
    /// </summary>
    public void Announce(string text)
    {
        if (_stage != Exposed) return;
        if (Hears("object:announcement"))
        {
            Signal(AccessibleItem.FrameId, AtSpi.ObjectEvents, "Announcement", "", 1, 0, (ref MessageWriter w) => w.WriteVariantString(text));
            return;
        }
        _notice = text;
        _noticeUntil = Environment.TickCount64 + NoticeMilliseconds;
        _noticeFresh = true;
    }

    private void Carry(Request request, World world, InputRouter router)
    {
        var control = _tree.ControlOf(request.Id);
        switch (request)
        {
            case Press:
                // Through the routing at the start of the step, as every input: a covered control is refused there.
                if ((control ?? _tree.KnownControl(request.Id)) is { } pressed) world.Post(() => router.Activate(pressed));
                break;
            case Focus when control != null:
                world.Post(() => router.Focus(control));
                break;
            case Focus:
                router.Focus(null);
                _tree.FocusText(request.Id);
                break;
        }
    }

    /// <summary>
    /// What arrived by itself is announced where a listener takes announcements; otherwise, while a screen reader runs,
    /// the focus moves onto it (the reader's next Space or Enter still advances, as nothing else has the focus). A cover
    /// that opens while a screen reader runs takes the focus to its first control.
    /// </summary>
    private void Present(InputRouter router)
    {
        if (_tree.CoverAppeared >= 0 && _screenReader && FirstControlOfCover() is { } first)
            router.Focus(first);
        foreach (var (id, text) in _tree.Arrived)
        {
            if (_stage == Exposed && Hears("object:announcement"))
                Signal(id, AtSpi.ObjectEvents, "Announcement", "", 1, 0, (ref MessageWriter w) => w.WriteVariantString(text));
            else if (_screenReader) _held.Enqueue((id, text));
        }
        if (!_screenReader) _held.Clear();
        // A screen reader cuts off what it says when the focus moves: a text that came by itself waits until the one
        // before it has likely been said; the reader's own press (Next, Space) lets the next one through at once.
        while (_held.Count > 0 && (HeldDue || _pressedAt > _presentedAt))
        {
            var (id, text) = _held.Dequeue();
            router.Focus(null);
            _tree.FocusText(id);
            _presentedAt = Environment.TickCount64;
            _spokenUntil = _presentedAt + SpeakingMilliseconds(text);
        }
    }

    private readonly Queue<(int Id, string Text)> _held = new();
    private long _spokenUntil;
    private long _pressedAt = -1;
    private long _presentedAt;

    private bool HeldDue => _held.Count > 0 && Environment.TickCount64 >= _spokenUntil;

    /// <summary>About how long a screen reader takes to say a text at its usual rate (some 15 characters a second).</summary>
    public static int SpeakingMilliseconds(string text) => 300 + 65 * text.Length;

    private Button? FirstControlOfCover()
    {
        foreach (var id in _tree.PendingChildren(_tree.CoverAppeared))
            if (_tree.ControlOf(id) is { } b) return b;
        return null;
    }

    /// <summary>The events between two mirrors, each only when a listener asked for it.</summary>
    private void Emit(AccessibleSnapshot before, AccessibleSnapshot now)
    {
        foreach (var item in now.Items.Values)
        {
            if (before[item.Id] is not { } was) continue;
            if (was.Name != item.Name && Hears("object:property-change:accessible-name"))
                Signal(item.Id, AtSpi.ObjectEvents, "PropertyChange", "accessible-name", 0, 0, (ref MessageWriter w) => w.WriteVariantString(item.Name));
            if (was.Value != item.Value && item.Value is { } value && Hears("object:property-change:accessible-value"))
                Signal(item.Id, AtSpi.ObjectEvents, "PropertyChange", "accessible-value", 0, 0, (ref MessageWriter w) => w.WriteVariantDouble(value));
            if (!ReferenceEquals(was.Children, item.Children) && !was.Children.SequenceEqual(item.Children))
            {
                for (var i = 0; i < was.Children.Count; i++)
                    if (!item.Children.Contains(was.Children[i]) && Hears("object:children-changed:remove"))
                        Signal(item.Id, AtSpi.ObjectEvents, "ChildrenChanged", "remove", i, 0, Ref(was.Children[i]));
                for (var i = 0; i < item.Children.Count; i++)
                    if (!was.Children.Contains(item.Children[i]) && Hears("object:children-changed:add"))
                        Signal(item.Id, AtSpi.ObjectEvents, "ChildrenChanged", "add", i, 0, Ref(item.Children[i]));
            }
            if (was.States != item.States)
                foreach (var (state, name) in AccessibleState.Named)
                {
                    if (state == AccessibleState.Focused) continue;
                    var on = AccessibleState.Has(item.States, state);
                    if (on != AccessibleState.Has(was.States, state) && Hears("object:state-changed:" + name))
                        Signal(item.Id, AtSpi.ObjectEvents, "StateChanged", name, on ? 1 : 0, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
                }
        }
        var active = now[AccessibleItem.FrameId] is { } frame && AccessibleState.Has(frame.States, AccessibleState.Active);
        if (active != _announcedActive)
        {
            _announcedActive = active;
            if (Hears(active ? "window:activate" : "window:deactivate"))
                Signal(AccessibleItem.FrameId, AtSpi.WindowEvents, active ? "Activate" : "Deactivate", "", 0, 0, (ref MessageWriter w) => w.WriteVariantString(_title));
        }
        if (now.Focused != _announcedFocus)
        {
            if (_announcedFocus >= 0 && now[_announcedFocus] != null && Hears("object:state-changed:focused"))
                Signal(_announcedFocus, AtSpi.ObjectEvents, "StateChanged", "focused", 0, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
            _announcedFocus = now.Focused;
            if (now.Focused >= 0 && Hears("object:state-changed:focused"))
                Signal(now.Focused, AtSpi.ObjectEvents, "StateChanged", "focused", 1, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
        }
    }

    private AtSpi.Body Ref(int id) => (ref MessageWriter w) => AtSpi.WriteVariantReference(ref w, UniqueName, AtSpi.PathOf(id));

    private bool Hears(string eventName)
    {
        lock (_listeners)
            foreach (var (_, registered) in _listeners)
                if (AtSpi.Hears(registered, eventName)) return true;
        return false;
    }

    /// <summary>One event: its detail, two numbers, a value and an empty set of properties (<c>siiva{sv}</c>).</summary>
    private void Signal(int id, string iface, string member, string detail, int detail1, int detail2, AtSpi.Body value)
    {
        var bus = _bus;
        if (bus == null || _disposed) return;
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, AtSpi.PathOf(id), iface, member, "siiva{sv}");
            writer.WriteString(detail);
            writer.WriteInt32(detail1);
            writer.WriteInt32(detail2);
            value(ref writer);
            writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
            bus.TrySendMessage(writer.CreateMessage());
        }
        finally { writer.Dispose(); }
    }

    // ---- the background ----

    private async Task ConnectAsync()
    {
        try
        {
            var session = new DBusConnection(_sessionAddress);
            _session = session;
            await session.ConnectAsync().ConfigureAwait(false);
            await FollowScreenReaderAsync(session).ConfigureAwait(false);
            var address = await session.CallMethodAsync(Call(session, AtSpi.BusService, AtSpi.BusPath, AtSpi.BusInterface, "GetAddress"),
                (Message m, object? _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
            if (string.IsNullOrEmpty(address) || _disposed) { _stage = Unavailable; return; }

            var bus = new DBusConnection(address);
            _bus = bus;
            await bus.ConnectAsync().ConfigureAwait(false);
            bus.AddMethodHandler(new AccessibleObjects(this));
            bus.AddMethodHandler(new EmptyCache());
            await FollowListenersAsync(bus).ConfigureAwait(false);

            // The first mirror is ready before the registry can ask about it.
            _stage = Connected;
            Woke?.Invoke();
            await Task.WhenAny(_firstMirror.Task, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
            Desktop = await bus.CallMethodAsync(EmbedMessage(bus), (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                reader.AlignStruct();
                return (reader.ReadString(), reader.ReadObjectPathAsString());
            }, null).ConfigureAwait(false);
            _stage = Exposed;
        }
        catch (Exception)
        {
            // No accessibility bus, or no registry on it: the window is simply not exposed.
            _stage = Unavailable;
        }
    }

    private async Task FollowScreenReaderAsync(DBusConnection session)
    {
        try
        {
            await session.WatchSignalAsync(AtSpi.BusService, AtSpi.BusPath, AtSpi.Properties, "PropertiesChanged",
                (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    if (reader.ReadString() != AtSpi.StatusInterface) return (bool?)null;
                    return reader.ReadDictionaryOfStringToVariantValue().TryGetValue(AtSpi.ScreenReaderProperty, out var v) ? v.GetBool() : null;
                },
                n => { if (n.HasValue && n.Value is { } on && on != _screenReader) { _screenReader = on; Woke?.Invoke(); } },
                ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
            _screenReader = await session.CallMethodAsync(StatusMessage(session),
                (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool(), null).ConfigureAwait(false);
            Woke?.Invoke();
        }
        catch (DBusErrorReplyException)
        {
            // An accessibility bus without the status interface: no screen reader to follow.
        }
    }

    private async Task FollowListenersAsync(DBusConnection bus)
    {
        MessageValueReader<(string, string)> pair = (m, _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadString(), reader.ReadString());
        };
        await bus.WatchSignalAsync(AtSpi.Registry, AtSpi.RegistryPath, AtSpi.Registry, "EventListenerRegistered", pair,
            n => { if (n.HasValue) lock (_listeners) _listeners.Add(n.Value); },
            ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
        await bus.WatchSignalAsync(AtSpi.Registry, AtSpi.RegistryPath, AtSpi.Registry, "EventListenerDeregistered", pair,
            n => { if (n.HasValue) lock (_listeners) _listeners.Remove(n.Value); },
            ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
        var registered = await bus.CallMethodAsync(Call(bus, AtSpi.Registry, AtSpi.RegistryPath, AtSpi.Registry, "GetRegisteredEvents"),
            (Message m, object? _) =>
            {
                var list = new List<(string, string)>();
                var reader = m.GetBodyReader();
                var end = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(end))
                {
                    reader.AlignStruct();
                    list.Add((reader.ReadString(), reader.ReadString()));
                }
                return list;
            }, null).ConfigureAwait(false);
        lock (_listeners) _listeners.AddRange(registered);
    }

    private static MessageBuffer Call(DBusConnection connection, string destination, string path, string iface, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination, path, iface, member);
        return writer.CreateMessage();
    }

    private static MessageBuffer StatusMessage(DBusConnection session)
    {
        using var writer = session.GetMessageWriter();
        writer.WriteMethodCallHeader(AtSpi.BusService, AtSpi.BusPath, AtSpi.Properties, "Get", "ss");
        writer.WriteString(AtSpi.StatusInterface);
        writer.WriteString(AtSpi.ScreenReaderProperty);
        return writer.CreateMessage();
    }

    private static MessageBuffer EmbedMessage(DBusConnection bus)
    {
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(AtSpi.Registry, AtSpi.RootPath, AtSpi.Socket, "Embed", "(so)");
            AtSpi.WriteReference(ref writer, bus.UniqueName ?? "", AtSpi.RootPath);
            return writer.CreateMessage();
        }
        finally { writer.Dispose(); }
    }

    public void Dispose()
    {
        _disposed = true;
        _bus?.Dispose();
        _session?.Dispose();
    }

    /// <summary>The bulk query of objects: answered with none, so clients ask object by object.</summary>
    private sealed class EmptyCache : IPathMethodHandler
    {
        public string Path => AtSpi.CachePath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.InterfaceAsString == AtSpi.CacheInterface && context.Request.MemberAsString == "GetItems")
            {
                using var writer = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
                writer.WriteArrayEnd(writer.WriteArrayStart(DBusType.Struct));
                context.Reply(writer.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
    }
}
