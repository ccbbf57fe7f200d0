using ChatStory.Layouts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Desktop.Services;

/// <summary>
/// The look of a short notice: a dark pill near the bottom of the screen that takes no input. It sits in the gap
/// between the end text and the end controls, so the share notice covers neither, and is drawn above every cover
/// (the help, the history, an alert), so a notice of something done on one is seen.
/// </summary>
public static class ToastLayout
{
    public const int SortingOrder = 55;

    public static Node Build(string text, double seconds) =>
        new Node("toast").With(new Canvas { sortingOrder = SortingOrder }, new TimedRemoval { seconds = seconds }).Kids(
            N("pill", LayoutRect.At(0.5f, 1, 640, 72, 0, -200, pivotY: 1),
                Panel(Rgba.Hex(0x1A1A21, 0.96f), 36, outline: Rgba.Hex(0x3A1118))).Kids(
                N("dot", LayoutRect.At(0, 0.5f, 14, 14, 34, 0, pivotX: 0.5f), Shape(ImageShape.Circle, Palette.Blood)),
                N("text", LayoutRect.Fill(left: 60, right: 30), Text(text, 24, Palette.Ink, TextAlign.Center, VerticalAlign.Middle))));
}
