/*
 * Feeds hand-picked pointer positions and button states to a PointerGesture, one Update per
 * sampled frame, and checks the step each returns. The gesture remembers the press and the last
 * position between calls, so the order of the updates matters and each test starts its own
 * instance.
 */
using System.Numerics;
using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

public class PointerGestureTests
{
    [Fact]
    public void Press_and_release_in_place_is_a_click()
    {
        var g = new PointerGesture();
        Assert.True(g.Update(new(10, 10), true).Pressed);
        Assert.False(g.Update(new(12, 11), true).Dragging);
        var up = g.Update(new(12, 11), false);
        Assert.True(up.Released);
        Assert.True(up.Click);
    }

    [Fact]
    public void Moving_past_the_threshold_drags_and_cancels_the_click()
    {
        var g = new PointerGesture { DragThreshold = 6 };
        g.Update(new(10, 100), true);
        var drag = g.Update(new(10, 90), true);
        Assert.True(drag.Dragging);
        Assert.Equal(new Vector2(0, -10), drag.DragDelta);
        // The delta counts from the previous update, not from the press: 90 to 85 gives -5, not
        // -15.
        Assert.Equal(new Vector2(0, -5), g.Update(new(10, 85), true).DragDelta);
        // Released exactly where it was pressed, yet no click: a drag once begun stays a drag.
        var up = g.Update(new(10, 100), false);
        Assert.True(up.Released);
        Assert.False(up.Click);
        Assert.Equal(default, g.Update(new(10, 100), false));
    }

    [Fact]
    public void A_release_far_from_its_press_with_no_move_seen_between_is_a_drag_by_the_whole_way()
    {
        // Press and release within one frame, the moves between them never sampled: only the release's place tells.
        var g = new PointerGesture { DragThreshold = 6 };
        g.Update(new(500, 300), true);
        var up = g.Update(new(500, 480), false);
        Assert.Equal(new PointerStep(false, true, false, true, new Vector2(0, 180)), up);
        Assert.False(g.IsDragging);
        Assert.False(g.IsDown);
    }

    [Fact]
    public void A_release_after_a_drag_carries_the_last_stretch_and_one_within_the_threshold_still_clicks()
    {
        var g = new PointerGesture { DragThreshold = 6 };
        g.Update(new(10, 100), true);
        g.Update(new(10, 150), true);
        // Only the 30 since the last update (150 to 180), as the first 50 were already reported.
        Assert.Equal(new PointerStep(false, true, false, true, new Vector2(0, 30)), g.Update(new(10, 180), false));

        g.Update(new(10, 100), true);
        // The move of (4, 4) is about 5.7 long, just under 6; adding the axes would give 8.
        Assert.Equal(new PointerStep(false, true, true, false, Vector2.Zero), g.Update(new(14, 104), false));
    }
}
