using System.Numerics;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Reads the mouse, touch and keyboard once a frame and posts what they mean into the world: taps on the
/// control under the pointer, scrolling, the keys that advance the story, Escape. Also keeps the hover and
/// press flags that the renderer draws with.
/// </summary>
internal sealed class WindowInput(Action? onEscape, Action quit, Action toggleFullscreen)
{
    /// <summary>Layout units scrolled per notch of the mouse wheel.</summary>
    private const float WheelUnits = 110;

    private static readonly KeyboardKey[] NextKeys =
        [KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Right, KeyboardKey.PageDown];

    private static readonly MouseButton[] PointerButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly PointerGesture _gesture = new();
    private readonly Queue<int> _keptKeys = new();
    private Vector2 _seenDragVector;
    private (bool Focused, bool Minimized, bool OnScreen) _seenWindow;
    private Button? _hovered;
    private Button? _pressTarget;
    private Vector2 _pressPoint;
    private MouseCursor _cursor = MouseCursor.Default;
    private Vector2 _lastDragVector; // zero until the pointer first moves, so start-up never counts as a click

    public void Read(World world, CanvasFit fit)
    {
        var screen = CanvasFit.Canvas;
        var touches = Raylib.GetTouchPointCount();
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var point = fit.ToCanvas(window);
        var step = _gesture.Update(window, down);

        var over = Raylib.IsCursorOnScreen() || touches > 0 ? UiLayout.HitTest(world, screen, point) : null;
        if (step.Pressed)
        {
            _pressTarget = over;
            _pressPoint = point;
        }
        if (step.Dragging && step.DragDelta.Y != 0 && fit.Scale > 0)
        {
            // Dragging the content up shows what lies below it.
            var units = -step.DragDelta.Y / fit.Scale;
            var at = _pressPoint;
            world.Post(() => Scroll(world, at, units));
        }
        if (step.Click && _pressTarget != null && over == _pressTarget)
        {
            var target = _pressTarget;
            world.Post(() => target.Tap());
        }
        if (QuickClick(down, step) && over != null)
        {
            var target = over;
            world.Post(() => target.Tap());
        }
        UpdateFlags(over, down && !_gesture.IsDragging && over == _pressTarget);
        if (step.Released) _pressTarget = null;

        var wheel = Raylib.GetMouseWheelMoveV().Y;
        if (wheel != 0)
        {
            var at = point;
            world.Post(() => Scroll(world, at, -wheel * WheelUnits));
        }
        ReadKeys(world);
    }

    /// <summary>A pointer is held down (pressing a control or dragging).</summary>
    public bool PointerBusy => _gesture.IsDown || _pressTarget != null;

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
        if (Raylib.GetTouchPointCount() > 0) any = true;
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
    private bool QuickClick(bool down, PointerStep step)
    {
        var vector = Raylib.GetGestureDragVector();
        var clicked = !down && !step.Released && vector == Vector2.Zero && _lastDragVector != Vector2.Zero;
        _lastDragVector = vector;
        return clicked;
    }

    /// <summary>
    /// Keys come from the queue of presses rather than the key states, so a key pressed and released
    /// within one frame still counts.
    /// </summary>
    private void ReadKeys(World world)
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var next = false;
        int code;
        while ((code = _keptKeys.Count > 0 ? _keptKeys.Dequeue() : Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)code;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (Array.IndexOf(NextKeys, key) >= 0) next = true;
            else if (key == KeyboardKey.Escape && onEscape != null) world.Post(onEscape);
            else if (key == KeyboardKey.Q && ctrl) quit();
            else if (key == KeyboardKey.F11) toggleFullscreen();
        }
        if (next) world.Post(() => Button.TapTopmost(world, "next"));
    }

    private static void Scroll(World world, Vector2 at, float units)
    {
        if (UiLayout.ScrollAt(world, CanvasFit.Canvas, at) is { } hit)
            hit.View.ScrollBy(units, hit.ContentHeight, hit.ViewHeight);
    }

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
