using System.Numerics;

namespace ChatStory.Desktop.Window;

/// <summary>What one frame of pointer input amounted to.</summary>
public readonly record struct PointerStep(bool Pressed, bool Released, bool Click, bool Dragging, Vector2 DragDelta);

/// <summary>
/// Turns the pointer's position and button state, sampled once a frame, into presses, clicks and drags:
/// a press that moves further than <see cref="DragThreshold"/> (by its release, at the latest) becomes a drag and no longer clicks.
/// </summary>
public sealed class PointerGesture
{
    /// <summary>How far (window units) a press may wander and still click.</summary>
    public float DragThreshold { get; init; } = 6;

    public bool IsDown { get; private set; }
    public bool IsDragging { get; private set; }
    public Vector2 PressedAt { get; private set; }

    private Vector2 _last;

    public PointerStep Update(Vector2 position, bool down)
    {
        if (down && !IsDown)
        {
            IsDown = true;
            IsDragging = false;
            PressedAt = _last = position;
            return new PointerStep(true, false, false, false, Vector2.Zero);
        }
        if (!IsDown) return default;
        // The release's own place counts as a move too: a press and release that came within one frame, with no
        // move seen between them, are as far apart as the pointer went.
        var delta = Vector2.Zero;
        if (!IsDragging && Vector2.Distance(position, PressedAt) > DragThreshold)
        {
            IsDragging = true;
            delta = position - PressedAt;
        }
        else if (IsDragging) delta = position - _last;
        _last = position;
        if (down) return new PointerStep(false, false, false, IsDragging, delta);
        var dragged = IsDragging;
        IsDown = IsDragging = false;
        return new PointerStep(false, true, !dragged, dragged, delta);
    }
}
