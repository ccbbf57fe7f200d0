using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>Scrolls a scroll view to an end, also moving it to the left edge.</summary>
public static class ScrollRectExtensions
{
    public static void ScrollToTop(this ScrollView scrollRect) => scrollRect.normalizedPosition = new Vector2(0, 1);

    public static void ScrollToBottom(this ScrollView scrollRect) => scrollRect.normalizedPosition = new Vector2(0, 0);
}
