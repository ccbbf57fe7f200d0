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
        ("Escape", "close help, settings, history, an alert, the ad or the dialog"),
        ("A", "autoplay on / off; or the Auto switch"),
        ("[ and ]", "autoplay slower / faster"),
        ("M", "sound off / on; or the speaker icon"),
        ("V; Shift+V; Shift+[ and ]", "self-voicing (silent with a screen reader); voices; rate"),
        ("L", "where am I: the line and who wrote it"),
        ("H", "history: the lines read, to copy or save"),
        ("Ctrl (held)", "skip the lines read before; or the Skip switch"),
        ("S, Ctrl+,", "settings: text size, theme, motion, sound; or the gear"),
        ("Left, Right", "change the focused setting"),
        ("F1, ?", "this help; or the ? beside Next"),
        ("F11", "fullscreen"),
        ("Ctrl+Q", "quit"),
    ];

    /// <summary>The rows as one text to be spoken.</summary>
    public static string SpokenSummary => "Help. " + string.Join(". ", Rows.Select(r => $"{r.Keys}: {r.Does}")) + ".";

    private const float RowHeight = 80;

    public static Node Build(Action close)
    {
        var closeButton = new Button { controlName = CloseControl };
        closeButton.onClick.AddListener(close);
        var rows = new Node("rows");
        for (var i = 0; i < Rows.Length; i++)
        {
            var (keys, does) = Rows[i];
            rows.AddChild(N("row", LayoutRect.TopStretch(RowHeight, top: i * RowHeight), Panel(Rgba.Hex(0x1F1F27, i % 2 == 0 ? 1 : 0), 14)).Kids(
                N("keys", LayoutRect.TopStretch(36, top: 6, left: 18, right: 12), Text(keys, 28, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true)),
                N("does", LayoutRect.TopStretch(32, top: 42, left: 18, right: 12), Text(does, 25, Palette.DimInk, TextAlign.Left, VerticalAlign.Middle))));
        }
        return CoverCard.Build(NodeName, SortingOrder, "Controls", rows, Rows.Length * RowHeight, closeButton);
    }
}
