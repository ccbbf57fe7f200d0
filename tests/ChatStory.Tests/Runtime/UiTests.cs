/*
 * Pins the arithmetic and the guards of the runtime's UI types with plain values. Layout cases
 * place rectangles in one shared parent box, while the progress bar and scroll cases compare a
 * result with a number worked out by hand. The event and button cases count calls in captured
 * local variables; only the button needs a world, since its node must be shown for a tap to fire.
 */
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class UiTests
{
    /// <summary>
    /// Off the origin and wider than tall, so a placement that drops the parent's corner or swaps
    /// the axes misses the expected box.
    /// </summary>
    private static readonly Box Parent = new(100, 50, 400, 200);

    /// <summary>
    /// On each axis the size is anchor span x parent size + sizeDelta, and the pivot point lies at
    /// the pivot's share of the span, moved by the position. Inset row: width 400 - 40 = 360, pivot
    /// at 100 + 200 - 10 = 290, left edge 290 - 180 = 110. Y grows downwards.
    /// </summary>
    [Theory]
    // anchorMin     anchorMax     pivot         position      sizeDelta       expected box (x, y, w, h)
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 250f, 100f, 100f, 100f)] // centred
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 20f, -10f, 100f, 100f, 270f, 90f, 100f, 100f)] // centred, moved
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, 100f, 50f, 400f, 200f)] // fills the parent
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, -10f, -10f, -40f, -60f, 110f, 70f, 360f, 140f)] // fills, inset 10/20/30/40
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 7f, 50f, 30f, 105f, 57f, 50f, 30f)] // top-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 50f, 30f, 450f, 220f, 50f, 30f)] // bottom-right corner
    [InlineData(.5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 50f, 30f, 300f, 150f, 50f, 30f)] // pivot at its own corner
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 10f, 0f, 60f, 100f, 60f, 400f, 60f)] // top strip
    [InlineData(0f, .5f, 1f, .5f, .5f, .5f, 0f, 0f, -20f, 40f, 110f, 130f, 380f, 40f)] // horizontal band
    [InlineData(.25f, 0f, .75f, 1f, 0f, 1f, 0f, 0f, 10f, -20f, 200f, 70f, 210f, 180f)] // middle half, pivot bottom-left
    public void LayoutRect_places_a_rectangle_from_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var rect = new LayoutRect
        {
            anchorMin = new(minX, minY),
            anchorMax = new(maxX, maxY),
            pivot = new(pivotX, pivotY),
            anchoredPosition = new(posX, posY),
            sizeDelta = new(sizeX, sizeY),
        };

        Assert.Equal(new Box(x, y, w, h), rect.Place(Parent));
    }

    [Fact]
    public void LayoutRect_shorthands_place_as_described()
    {
        // The insets go left, top, right, bottom: width 400 - 10 - 30, height 200 - 20 - 40.
        Assert.Equal(new Box(110, 70, 360, 140), LayoutRect.Fill(10, 20, 30, 40).Place(Parent));
        Assert.Equal(new Box(450, 220, 50, 30), LayoutRect.At(1, 1, 50, 30).Place(Parent));
        Assert.Equal(new Box(110, 60, 370, 60), LayoutRect.TopStretch(60, top: 10, left: 10, right: 20).Place(Parent));
    }

    /// <summary>
    /// NaN compares false with both limits, so a plain clamp would let it through; it must read
    /// back as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void ProgressBar_clamps_its_value_to_0_through_1(float written, float read)
    {
        var bar = new ProgressBar { value = written };

        Assert.Equal(read, bar.value);
    }

    /// <summary>
    /// The offset is overflow x (1 - normalizedY), as 1 means the top: (1000 - 200) x 0.75 = 600.
    /// Without overflow it stays 0 at either end.
    /// </summary>
    [Theory]
    [InlineData(1000f, 200f, 1f, 0f)] // top
    [InlineData(1000f, 200f, 0f, 800f)] // bottom
    [InlineData(1000f, 200f, 0.25f, 600f)]
    [InlineData(100f, 200f, 0f, 0f)] // content shorter than the view
    [InlineData(200f, 200f, 0f, 0f)] // content exactly as tall
    public void ScrollView_offset_moves_content_up_by_the_scrolled_share_of_the_overflow(
        float content, float view, float normalizedY, float offset)
    {
        Assert.Equal(offset, ScrollView.Offset(content, view, normalizedY));
    }

    /// <summary>
    /// Positive units go towards the bottom and lower the position by units / overflow: 200 / (1000
    /// - 200) = 0.25, so 1 becomes 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 200f, 0.75f)]
    [InlineData(1f, 10_000f, 0f)] // stops at the bottom
    [InlineData(0.5f, -10_000f, 1f)] // stops at the top
    [InlineData(0.5f, -200f, 0.75f)]
    public void ScrollView_ScrollBy_moves_by_layout_units_within_the_range(float from, float units, float to)
    {
        var view = new ScrollView { normalizedPosition = new(0, from) };

        view.ScrollBy(units, 1000, 200);

        Assert.Equal(to, view.normalizedPosition.Y, 5);
    }

    [Fact]
    public void ScrollView_ScrollBy_leaves_short_content_alone()
    {
        var view = new ScrollView { normalizedPosition = new(0, 0.5f) };

        // The overflow here is 150 - 200 = -50; dividing by it would push the position from 0.5 to
        // 1.5.
        view.ScrollBy(50, 150, 200);

        Assert.Equal(0.5f, view.normalizedPosition.Y);
    }

    [Fact]
    public void UiEvent_removing_a_listener_added_twice_removes_both()
    {
        var calls = 0;
        var other = 0;
        var evt = new UiEvent();
        evt.AddListener(Count);
        evt.AddListener(() => other++);
        evt.AddListener(Count);

        evt.Invoke();
        Assert.Equal((2, 1), (calls, other));

        evt.RemoveListener(Count); // a fresh delegate for the same method
        evt.Invoke();

        // Delegates are equal by target and method, so both entries of Count went and calls stays
        // 2, while the lambda between them ran again.
        Assert.Equal((2, 2), (calls, other));
        Assert.Equal(1, evt.Count);

        void Count() => calls++;
    }

    /// <summary>
    /// Each failing row turns off one condition alone, which proves that one enough to stop the
    /// tap.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)] // not interactable
    [InlineData(true, false, true, true, false)] // no listener
    [InlineData(true, true, false, true, false)] // component disabled
    [InlineData(true, true, true, false, false)] // node hidden
    public void Button_Tap_runs_listeners_only_when_live(bool interactable, bool wired, bool enabled, bool shown, bool fires)
    {
        var w = new EngineWorld();
        var button = new Button { interactable = interactable };
        var node = w.Spawn("button", button);
        var taps = 0;
        if (wired) button.onClick.AddListener(() => taps++);
        button.enabled = enabled;
        node.SetActive(shown);

        Assert.Equal(fires, button.Tap());
        Assert.Equal(fires ? 1 : 0, taps);
    }
}
