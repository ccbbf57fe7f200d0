using ChatStory.Desktop.Scripting;
using System.Numerics;
using ChatStory.Desktop.Hosting;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Reads the mouse, touch and keyboard once a frame and hands what they mean to the input routing, inside the
/// world's input phase: clicks on the control under the pointer, a click on the chat's rows, scrolling, and
/// every key pressed, by name. Also keeps the hover and press flags that the renderer draws with.
/// </summary>
internal sealed class WindowInput(InputRouter router)
{
    private static readonly MouseButton[] PointerButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly PointerInput _pointer = new(router);
    private readonly Queue<int> _keptKeys = new();
    private Vector2 _seenDragVector;
    private (bool Focused, bool Minimized, bool OnScreen) _seenWindow;
    private Button? _hovered;
    private MouseCursor _cursor = MouseCursor.Default;
    private Vector2 _lastDragVector; // zero until the pointer first moves, so start-up never counts as a click

    /// <summary>See <see cref="PointerInput.LayoutVersion"/>.</summary>
    public long LayoutVersion { set => _pointer.LayoutVersion = value; }

    public void Read(World world, CanvasFit fit)
    {
        var touches = Raylib.GetTouchPointCount();
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var onScreen = Raylib.IsCursorOnScreen() || touches > 0;

        // Every press and release since the last frame, in order; where they cannot be had, a click that came
        // and went within the frame is told by the gesture tracker.
        if (ButtonEvents.Available)
        {
            while (ButtonEvents.TryTake(out var pressed, out var at)) _pointer.Feed(world, fit, at, pressed, onScreen);
        }
        else if (QuickClick(down))
        {
            _pointer.Feed(world, fit, window, true, onScreen);
            _pointer.Feed(world, fit, window, false, onScreen);
        }
        var over = _pointer.Feed(world, fit, window, down, onScreen);
        UpdateFlags(over, down && !_pointer.IsDragging && over == _pointer.PressTarget);

        var wheel = Raylib.GetMouseWheelMoveV().Y;
        if (wheel != 0)
        {
            var at = fit.ToCanvas(window);
            world.Post(() => router.ScrollAt(at, -wheel * InputRouter.LineUnits));
        }
        ReadKeys(world);
    }

    /// <summary>
    /// Looks again at what lies under a pointer that sent nothing (the layout changed under it in a frame that reads
    /// no input): the hover flags follow it. True when the control under it changed.
    /// </summary>
    public bool RefreshHover(CanvasFit fit)
    {
        if (PointerBusy || Raylib.GetTouchPointCount() > 0) return false;
        var over = _pointer.ControlAt(fit.ToCanvas(Raylib.GetMousePosition()), Raylib.IsCursorOnScreen());
        if (over == _hovered) return false;
        UpdateFlags(over, pressing: false);
        return true;
    }

    /// <summary>A pointer is held down (pressing a control or dragging).</summary>
    public bool PointerBusy => _pointer.IsDown || _pointer.PressTarget != null;

    /// <summary>
    /// Looks at what the last poll of the window's events brought: true when any input or window event arrived.
    /// Keys pressed are kept for the next <see cref="Read"/>, since the next poll would forget them.
    /// </summary>
    public bool TakeActivity()
    {
        var any = false;
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            _keptKeys.Enqueue(code);
            any = true;
        }
        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMoveV() != Vector2.Zero) any = true;
        if (Raylib.GetTouchPointCount() > 0 || ButtonEvents.HasPending) any = true;
        foreach (var b in PointerButtons)
            if (Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b)) any = true;
        // A press and release within one poll leave the button states as they were but reset the drag vector.
        var drag = Raylib.GetGestureDragVector();
        if (drag != _seenDragVector) { _seenDragVector = drag; any = true; }
        var window = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.IsCursorOnScreen());
        if (window != _seenWindow) { _seenWindow = window; any = true; }
        if (Raylib.IsWindowResized() || Raylib.IsFileDropped() || Raylib.WindowShouldClose()) any = true;
        return any;
    }

    /// <summary>
    /// A press and release that arrive within one frame (touchpad taps often do) leave the button states
    /// unchanged, but the press still resets the gesture tracker's drag vector to exactly zero, which any
    /// pointer movement makes non-zero again: a vector that just became zero while the button is up is such a click.
    /// </summary>
    private bool QuickClick(bool down)
    {
        var vector = Raylib.GetGestureDragVector();
        var clicked = !down && !_pointer.IsDown && vector == Vector2.Zero && _lastDragVector != Vector2.Zero;
        _lastDragVector = vector;
        return clicked;
    }

    /// <summary>
    /// Keys come from the queue of presses rather than the key states, so a key pressed and released within one
    /// frame still counts. So does a modifier pressed just before it, even when its release came before the key
    /// was read (a quick Shift+Tab): a modifier's press holds for the next key within <see cref="ModifierHoldSeconds"/>.
    /// </summary>
    private void ReadKeys(World world)
    {
        var now = Raylib.GetTime();
        var held = new Modifiers(Down(KeyboardKey.LeftControl, KeyboardKey.RightControl), Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            Down(KeyboardKey.LeftShift, KeyboardKey.RightShift));
        if (now - _pendingAt > ModifierHoldSeconds) _pending = default;
        // Ctrl held down passes the lines read before (see the chat's skip).
        if (held.Ctrl != _ctrlHeld)
        {
            _ctrlHeld = held.Ctrl;
            var ctrl = held.Ctrl;
            world.Post(() => router.SkipHeld = ctrl);
        }
        var queue = new List<KeyboardKey>();
        int code;
        while ((code = _keptKeys.Count > 0 ? _keptKeys.Dequeue() : Raylib.GetKeyPressed()) != 0) queue.Add((KeyboardKey)code);
        var (keys, pending) = ComposeKeys(queue, _held, held, _pending);
        _held = held;
        if (pending != _pending) (_pending, _pendingAt) = (pending, now);
        foreach (var full in keys) world.Post(() => router.Key(full));
    }

    /// <summary>Ctrl, Alt and Shift, each held or not.</summary>
    internal readonly record struct Modifiers(bool Ctrl, bool Alt, bool Shift);

    /// <summary>
    /// The names of one frame's queued key presses, in order, each with the modifiers that applied to it; and the
    /// modifiers pressed and let go with no key after them, which hold for the next key of a later frame.
    /// <paramref name="before"/> is what was held when the last frame ended, <paramref name="now"/> what is held as
    /// this one ends, <paramref name="pending"/> what an earlier frame's presses left waiting for a key. A modifier applies to the keys after its press
    /// in the queue, and to every key when it was already held before; one that is let go within the frame (it is up
    /// now, or pressed again later in the queue) holds for the first such key only, so Shift+Tab then Tab reads
    /// "shift+tab", "tab". A key queued before a modifier's press never gets it.
    /// </summary>
    internal static (List<string> Keys, Modifiers Pending) ComposeKeys(IReadOnlyList<KeyboardKey> queue, Modifiers before, Modifiers now,
        Modifiers pending = default)
    {
        Span<bool> down = [now.Ctrl, now.Alt, now.Shift];
        Span<int> pressesLeft = stackalloc int[3];
        foreach (var key in queue)
            if (SlotOf(key) is int m) pressesLeft[m]++;
        // Held now with no press queued (one lost from a full queue): held all along, as the key states say.
        Span<bool> on = [before.Ctrl || (now.Ctrl && pressesLeft[0] == 0), before.Alt || (now.Alt && pressesLeft[1] == 0),
            before.Shift || (now.Shift && pressesLeft[2] == 0)];
        // Waiting for a key: pressed in this queue or by an earlier frame, and not yet used by a key.
        Span<bool> waiting = [pending.Ctrl, pending.Alt, pending.Shift];
        for (var i = 0; i < 3; i++) on[i] |= waiting[i];
        var keys = new List<string>();
        foreach (var key in queue)
        {
            if (SlotOf(key) is int m)
            {
                on[m] = waiting[m] = true;
                pressesLeft[m]--;
                continue;
            }
            if (NameOf(key) is { } name) keys.Add(KeyNames.Compose(name, on[0], on[1], on[2]));
            for (var i = 0; i < 3; i++)
            {
                waiting[i] = false;
                if (!down[i] || pressesLeft[i] > 0) on[i] = false;
            }
        }
        return (keys, new Modifiers(waiting[0] && !down[0], waiting[1] && !down[1], waiting[2] && !down[2]));
    }

    private static int? SlotOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => 0,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => 1,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => 2,
        _ => null,
    };

    private const double ModifierHoldSeconds = 0.5;
    private bool _ctrlHeld;
    private Modifiers _held;
    private Modifiers _pending;
    private double _pendingAt;

    private static bool Down(KeyboardKey left, KeyboardKey right) => Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);

    /// <summary>The base name of a key (see <see cref="KeyNames"/>), or null for one the app has no name for.</summary>
    public static string? NameOf(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => $"f{key - KeyboardKey.F1 + 1}",
        KeyboardKey.Apostrophe or KeyboardKey.Comma or KeyboardKey.Minus or KeyboardKey.Period or KeyboardKey.Slash
            or KeyboardKey.Semicolon or KeyboardKey.Equal or KeyboardKey.LeftBracket or KeyboardKey.Backslash
            or KeyboardKey.RightBracket or KeyboardKey.Grave => ((char)key).ToString(),
        KeyboardKey.Space => "space",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "enter",
        KeyboardKey.Tab => "tab",
        KeyboardKey.Escape => "escape",
        KeyboardKey.Backspace => "backspace",
        KeyboardKey.Delete => "delete",
        KeyboardKey.Insert => "insert",
        KeyboardKey.Up => "up",
        KeyboardKey.Down => "down",
        KeyboardKey.Left => "left",
        KeyboardKey.Right => "right",
        KeyboardKey.PageUp => "pageup",
        KeyboardKey.PageDown => "pagedown",
        KeyboardKey.Home => "home",
        KeyboardKey.End => "end",
        _ => null,
    };

    private void UpdateFlags(Button? over, bool pressing)
    {
        if (_hovered != over && _hovered != null) _hovered.hovered = _hovered.pressed = false;
        _hovered = over;
        if (over != null)
        {
            over.hovered = true;
            over.pressed = pressing;
        }
        var cursor = over is { IsLive: true } ? MouseCursor.PointingHand : MouseCursor.Default;
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }
}
