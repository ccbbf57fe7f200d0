using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// A card that covers the screen (the help's, the settings'): a dark backdrop that swallows every tap, and a card
/// with a red accent, a title, rows that scroll between the title and Close on a screen too low for them all, and
/// a Close control at its foot. Drawn above the screens at its sorting order.
/// </summary>
public static class CoverCard
{
    public const float Width = 680;
    private const float RowsTop = 104;
    private const float Below = 132;

    /// <param name="rows">The rows' node, <paramref name="rowsHeight"/> units tall, placed from its own top.</param>
    public static Node Build(string nodeName, int sortingOrder, string title, Node rows, float rowsHeight, Button close, params Component[] extra)
    {
        var cardHeight = RowsTop + rowsHeight + Below;
        rows.Add(LayoutRect.TopStretch(rowsHeight));
        var rowsView = N("rowsView", LayoutRect.Fill(left: 28, top: RowsTop, right: 28, bottom: Below), new ScrollView { content = rows });
        rowsView.AddChild(rows);
        return new Node(nodeName).With(new Canvas { sortingOrder = sortingOrder }, new InputBlocker()).With(extra).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.8f))),
            N("card", LayoutRect.CentredWithin(Width, cardHeight, 24),
                Panel(Rgba.Hex(0x17171D), 30, gradientBottom: Rgba.Hex(0x130B0E), outline: Rgba.Hex(0x3A1118))).Kids(
                N("accent", LayoutRect.TopStretch(5, top: 0, left: 60, right: 60), Panel(Palette.Blood, 2.5f)),
                N("title", LayoutRect.TopStretch(50, top: 34, left: 40, right: 40),
                    Text(title, 38, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                rowsView,
                N("closeButton", LayoutRect.At(0.5f, 1, 400, 76, 0, -32, pivotY: 1), Panel(Palette.Blood, 38, gradientBottom: Palette.DeepBlood), close).Kids(
                    N("label", LayoutRect.Fill(), Text("Close", 30, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)))));
    }
}
