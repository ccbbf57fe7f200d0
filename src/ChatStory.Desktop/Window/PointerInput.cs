using System.Numerics;
using ChatStory.Desktop.Hosting;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Turns the pointer's states, in the order they came, into what they mean for the world: a click on the
/// control pressed and released over it, a click on the chat's rows (which advances like Next), and dragging
/// the chat. Every press and release is fed in, however many arrive within one frame, so every click counts;
/// a press that moved further than the drag threshold is a drag and never a click.
/// </summary>
internal sealed class PointerInput(InputRouter router)
{
    private readonly PointerGesture _gesture = new();
    private Button? _pressTarget;
    private bool _pressOnRows;
    private Vector2 _pressPoint;

    /// <summary>The control the held press began on, if any.</summary>
    public Button? PressTarget => _pressTarget;

    public bool IsDown => _gesture.IsDown;
    public bool IsDragging => _gesture.IsDragging;

    /// <summary>
    /// Bumped by the loop whenever what lies under the pointer may have changed (nodes came, went or moved, a control
    /// changed, or the world stepped unseen): until then a pointer that stays put is over the control it was over.
    /// </summary>
    public long LayoutVersion { get; set; }

    private (Vector2 Point, bool OnScreen, long Layout, Button? Over)? _lastHit;

    /// <summary>The control under a point, looked up again only when the point or the layout changed since the last look.</summary>
    public Button? ControlAt(Vector2 point, bool onScreen)
    {
        if (_lastHit is { } last && last.Point == point && last.OnScreen == onScreen && last.Layout == LayoutVersion) return last.Over;
        var over = onScreen ? router.ControlAt(point) : null;
        _lastHit = (point, onScreen, LayoutVersion, over);
        return over;
    }

    /// <summary>One state of the pointer: where it is in the window and whether it is down. Returns the control under it.</summary>
    public Button? Feed(World world, CanvasFit fit, Vector2 window, bool down, bool onScreen)
    {
        var point = fit.ToCanvas(window);
        var step = _gesture.Update(window, down);
        // A press or a release looks again, so that a click always goes to what is under it now.
        if (step.Pressed || step.Released) _lastHit = null;
        var over = ControlAt(point, onScreen);
        if (step.Pressed)
        {
            _pressTarget = over;
            _pressOnRows = over == null && onScreen && router.CanScrollAt(point);
            _pressPoint = point;
        }
        if (step.Dragging && step.DragDelta.Y != 0 && fit.Scale > 0)
        {
            // Dragging the content up shows what lies below it.
            var units = -step.DragDelta.Y / fit.Scale;
            var at = _pressPoint;
            world.Post(() => router.ScrollAt(at, units));
        }
        if (step.Click)
        {
            if (_pressTarget != null && over == _pressTarget)
            {
                var target = _pressTarget;
                world.Post(() => router.Click(target));
            }
            else if (_pressOnRows && over == null) world.Post(() => router.ClickRows());
        }
        if (step.Released)
        {
            _pressTarget = null;
            _pressOnRows = false;
        }
        return over;
    }
}
