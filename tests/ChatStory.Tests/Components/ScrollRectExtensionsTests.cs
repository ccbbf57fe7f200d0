/*
 * Checks that scrolling to the top or bottom sets both axes, with 1 as the top and 0 as the
 * bottom.
 */
using System.Numerics;
using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

public class ScrollRectExtensionsTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Scrolling_to_an_end_also_moves_to_the_left_edge(bool top, float vertical)
    {
        // Starts in the middle, so an axis left alone would still read 0.5.
        var scroll = new ScrollView { normalizedPosition = new Vector2(0.5f, 0.5f) };

        if (top) scroll.ScrollToTop();
        else scroll.ScrollToBottom();

        Assert.Equal(new Vector2(0, vertical), scroll.normalizedPosition);
    }
}
