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

    private const float RowHeight = 82;

    public static Node Build(ReaderComforts comforts)
    {
        var panel = new SettingsPanel { comforts = comforts };
        var closeButton = new Button { controlName = CloseControl };
        closeButton.onClick.AddListener(comforts.CloseSettings);
        var items = SettingsItems.All;
        var rows = new Node("rows");
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var control = new Button { controlName = item.ControlName };
            var value = Text("", 25, Palette.Ink, TextAlign.Right, VerticalAlign.Middle);
            // Each row keeps room around it for the focus ring (which reaches 9 units out), inside the scrolling list.
            rows.AddChild(N(item.Name, LayoutRect.TopStretch(RowHeight - 20, top: i * RowHeight + 10, left: 10, right: 10), Panel(Rgba.Hex(0x1F1F27), 14), control).Kids(
                N("title", LayoutRect.Fill(left: 22, right: 300), Text(item.Title, 27, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true)),
                N("value", LayoutRect.Fill(left: 300, right: 22), value)));
            panel.rows.Add((item, control, value));
        }
        return CoverCard.Build(NodeName, SortingOrder, "Settings", rows, items.Count * RowHeight, closeButton, panel);
    }
}
