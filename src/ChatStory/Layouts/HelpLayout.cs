using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The help overlay: every control and key on a card over a dark backdrop that swallows every tap, drawn
/// above everything else. Its close control is "close-help".
/// </summary>
public static class HelpLayout
{
    public const string NodeName = "help";
    public const string CloseControl = "close-help";
    public const int SortingOrder = 50;

    /// <summary>What each key or control does, one row each, in the order shown.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    [
        ("Next, Space, Enter, Right, Page Down", "the next message"),
        ("Mouse wheel, drag", "scroll the chat"),
        ("M, speaker icon", "sound off / on"),
        ("V", "self-voicing off / on"),
        ("F1, ?", "this help (F1 or Escape closes it)"),
        ("Escape", "close an alert or the rate dialog"),
        ("F11", "fullscreen"),
        ("Ctrl+Q", "quit"),
    ];

    /// <summary>The rows as one text to be spoken.</summary>
    public static string SpokenSummary => "Help. " + string.Join(". ", Rows.Select(r => $"{r.Keys}: {r.Does}")) + ".";

    private const float CardWidth = 660;
    private const float RowHeight = 74;
    private const float KeysWidth = 300;
    private const float TextSize = 30;

    public static Node Build(Action close)
    {
        var closeButton = new Button { controlName = CloseControl };
        closeButton.onClick.AddListener(close);
        var rowsHeight = Rows.Length * RowHeight;
        var cardHeight = 130 + rowsHeight + 40 + 84 + 40;
        var rows = new Node("rows").With(LayoutRect.TopStretch(rowsHeight, top: 130, left: 36, right: 36));
        for (var i = 0; i < Rows.Length; i++)
        {
            var (keys, does) = Rows[i];
            var top = i * RowHeight;
            rows.AddChild(N("row", LayoutRect.TopStretch(RowHeight, top: top), i % 2 == 0 ? Panel(Rgba.Hex(0x1F1F27), 14) : Panel(Rgba.Hex(0x17171D, 0))).Kids(
                N("keys", LayoutRect.Fill(left: 18, right: CardWidth - 72 - KeysWidth),
                    Text(keys, TextSize, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true)),
                N("does", LayoutRect.Fill(left: KeysWidth + 30, right: 12),
                    Text(does, TextSize, Palette.DimInk, TextAlign.Left, VerticalAlign.Middle))));
        }
        return new Node(NodeName).With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker()).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.8f))),
            N("card", LayoutRect.At(0.5f, 0.5f, CardWidth, cardHeight),
                Panel(Rgba.Hex(0x17171D), 30, gradientBottom: Rgba.Hex(0x130B0E), outline: Rgba.Hex(0x3A1118))).Kids(
                N("accent", LayoutRect.TopStretch(5, top: 0, left: 60, right: 60), Panel(Palette.Blood, 2.5f)),
                N("title", LayoutRect.TopStretch(56, top: 44, left: 40, right: 40),
                    Text("Controls", 40, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                rows,
                N("closeButton", LayoutRect.At(0.5f, 1, 420, 84, 0, -40, pivotY: 1), Panel(Palette.Blood, 42, gradientBottom: Palette.DeepBlood), closeButton).Kids(
                    N("label", LayoutRect.Fill(), Text("Close", 32, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)))));
    }
}
