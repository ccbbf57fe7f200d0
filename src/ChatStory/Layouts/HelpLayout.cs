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

    /// <summary>Each key and what it does (with the pointer's way to do it, where there is one), in the order shown.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    [
        ("Space, Enter, Right, Page Down", "next message; or click Next or the chat"),
        ("Up, Down, Page Up, Home, End", "read earlier messages; or wheel, drag"),
        ("Tab, Shift+Tab", "move between controls"),
        ("Enter, Space", "press the focused control"),
        ("Escape", "close help, an alert, the ad or the dialog"),
        ("A", "autoplay on / off; or the Auto switch"),
        ("[ and ]", "autoplay slower / faster"),
        ("M", "sound off / on; or the speaker icon"),
        ("V; Shift+V; Shift+[ and ]", "self-voicing (silent with a screen reader); voices; rate"),
        ("L", "where am I: the line and who wrote it"),
        ("H", "history: the lines read, to copy or save"),
        ("Ctrl (held)", "skip the lines read before; or the Skip switch"),
        ("F1, ?", "this help"),
        ("F11", "fullscreen"),
        ("Ctrl+Q", "quit"),
    ];

    /// <summary>The rows as one text to be spoken.</summary>
    public static string SpokenSummary => "Help. " + string.Join(". ", Rows.Select(r => $"{r.Keys}: {r.Does}")) + ".";

    private const float CardWidth = 680;
    private const float RowHeight = 80;
    private const float RowsTop = 104;

    public static Node Build(Action close)
    {
        var closeButton = new Button { controlName = CloseControl };
        closeButton.onClick.AddListener(close);
        var rowsHeight = Rows.Length * RowHeight;
        var cardHeight = RowsTop + rowsHeight + 24 + 76 + 32;
        var rows = new Node("rows").With(LayoutRect.TopStretch(rowsHeight));
        // On a screen too low for the whole card the rows scroll (wheel, drag, the arrow keys) between title and Close.
        var rowsView = N("rowsView", LayoutRect.Fill(left: 28, top: RowsTop, right: 28, bottom: cardHeight - RowsTop - rowsHeight), new ScrollView { content = rows });
        rowsView.AddChild(rows);
        for (var i = 0; i < Rows.Length; i++)
        {
            var (keys, does) = Rows[i];
            rows.AddChild(N("row", LayoutRect.TopStretch(RowHeight, top: i * RowHeight), Panel(Rgba.Hex(0x1F1F27, i % 2 == 0 ? 1 : 0), 14)).Kids(
                N("keys", LayoutRect.TopStretch(36, top: 6, left: 18, right: 12), Text(keys, 28, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true)),
                N("does", LayoutRect.TopStretch(32, top: 42, left: 18, right: 12), Text(does, 25, Palette.DimInk, TextAlign.Left, VerticalAlign.Middle))));
        }
        return new Node(NodeName).With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker()).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.8f))),
            N("card", LayoutRect.CentredWithin(CardWidth, cardHeight, 24),
                Panel(Rgba.Hex(0x17171D), 30, gradientBottom: Rgba.Hex(0x130B0E), outline: Rgba.Hex(0x3A1118))).Kids(
                N("accent", LayoutRect.TopStretch(5, top: 0, left: 60, right: 60), Panel(Palette.Blood, 2.5f)),
                N("title", LayoutRect.TopStretch(50, top: 34, left: 40, right: 40),
                    Text("Controls", 38, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                rowsView,
                N("closeButton", LayoutRect.At(0.5f, 1, 400, 76, 0, -32, pivotY: 1), Panel(Palette.Blood, 38, gradientBottom: Palette.DeepBlood), closeButton).Kids(
                    N("label", LayoutRect.Fill(), Text("Close", 30, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)))));
    }
}
