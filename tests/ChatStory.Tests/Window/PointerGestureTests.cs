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
        Assert.Equal(new Vector2(0, -5), g.Update(new(10, 85), true).DragDelta);
        var up = g.Update(new(10, 100), false);
        Assert.True(up.Released);
        Assert.False(up.Click);
        Assert.Equal(default, g.Update(new(10, 100), false));
    }
}
