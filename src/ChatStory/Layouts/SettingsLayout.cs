using ChatStory.Comforts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The settings panel: a card over a dark backdrop that swallows every tap, one row per item (a control each,
/// named "setting-" and the item's name), scrolling where the screen is too low, and its close control
/// "close-settings". Drawn above the screens, under the help.
/// </summary>
public static class SettingsLayout
{
    public const string NodeName = "settings";
    public const string CloseControl = "close-settings";
    public const int SortingOrder = 48;

    private const float CardWidth = 680;
    private const float RowHeight = 80;
    private const float RowsTop = 104;
    private const float Below = 132;

    public static Node Build(ReaderComforts comforts)
    {
        var panel = new SettingsPanel { comforts = comforts };
        var closeButton = new Button { controlName = CloseControl };
        closeButton.onClick.AddListener(comforts.CloseSettings);
        var items = SettingsItems.All;
        var rowsHeight = items.Count * RowHeight;
        var cardHeight = RowsTop + rowsHeight + Below;
        var rows = new Node("rows").With(LayoutRect.TopStretch(rowsHeight));
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var control = new Button { controlName = item.ControlName };
            var value = Text("", 25, Palette.Ink, TextAlign.Right, VerticalAlign.Middle);
            rows.AddChild(N(item.Name, LayoutRect.TopStretch(RowHeight - 8, top: i * RowHeight + 4), Panel(Rgba.Hex(0x1F1F27), 14), control).Kids(
                N("title", LayoutRect.Fill(left: 22, right: 300), Text(item.Title, 27, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true)),
                N("value", LayoutRect.Fill(left: 300, right: 22), value)));
            panel.rows.Add((item, control, value));
        }
        var rowsView = N("rowsView", LayoutRect.Fill(left: 28, top: RowsTop, right: 28, bottom: Below), new ScrollView { content = rows });
        rowsView.AddChild(rows);
        return new Node(NodeName).With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker(), panel).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.8f))),
            N("card", LayoutRect.CentredWithin(CardWidth, cardHeight, 24),
                Panel(Rgba.Hex(0x17171D), 30, gradientBottom: Rgba.Hex(0x130B0E), outline: Rgba.Hex(0x3A1118))).Kids(
                N("accent", LayoutRect.TopStretch(5, top: 0, left: 60, right: 60), Panel(Palette.Blood, 2.5f)),
                N("title", LayoutRect.TopStretch(50, top: 34, left: 40, right: 40),
                    Text("Settings", 38, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                rowsView,
                N("closeButton", LayoutRect.At(0.5f, 1, 400, 76, 0, -32, pivotY: 1), Panel(Palette.Blood, 38, gradientBottom: Palette.DeepBlood), closeButton).Kids(
                    N("label", LayoutRect.Fill(), Text("Close", 30, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)))));
    }
}
