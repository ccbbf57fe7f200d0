using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Runtime;
using ChatStory.Story;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The history cover: every line read so far on a card over a dark backdrop that swallows every tap, the newest
/// at the bottom and in view, with Copy transcript, Save transcript and Close below it. Drawn above the chat and
/// the end screen, under the alerts and the help.
/// </summary>
public static class HistoryLayout
{
    public const string NodeName = "history";
    public const string CloseControl = "close-history";
    public const string CopyControl = "copy-transcript";
    public const string SaveControl = "save-transcript";
    public const int SortingOrder = 38;

    private const float RowHeight = 104;
    private const float ButtonsHeight = 176;
    /// <summary>How much taller than its slot a row may grow for a long line or larger text.</summary>
    private const float MaxGrowth = 4000;

    /// <summary>The history's own object: it builds this cover when opened.</summary>
    public static Node Keeper()
    {
        var node = new Node(History.NodeName);
        node.Add(new History { cover = (lines, history) => Build(lines, history.Close, history.Copy, history.Save) });
        return node;
    }

    public static Node Build(IReadOnlyList<MessageStruct> lines, Action close, Action copy, Action save)
    {
        var rows = N("rows", LayoutRect.TopStretch(lines.Count * RowHeight + 12), new VerticalStack { slotHeight = RowHeight, paddingTop = 6 });
        foreach (var line in lines)
        {
            var narration = line.type == _MessageType.EVENT || string.IsNullOrEmpty(line.name);
            // Names and lines are the story's text, set as the chat's bubbles are (the reader's size, spacing and face);
            // a row is as tall as its line needs, never lower than its slot.
            var text = StoryText(Text(line.text, 24, narration ? Palette.DimInk : Palette.Ink, narration ? TextAlign.Center : TextAlign.Left, italic: narration));
            var fit = new FitHeight { source = text, minHeight = RowHeight, maxGrowth = MaxGrowth };
            var row = N("line", LayoutRect.TopStretch(RowHeight, left: 26, right: 26), fit, new StackRow { fit = fit });
            if (!narration)
                row.Kids(N("speaker", StoryRoom(LayoutRect.TopStretch(28, top: 8)),
                    StoryText(Text(line.name, 21, line.type == _MessageType.OUTGOING ? Rgba.Hex(0xE0707A) : Palette.DimInk, bold: true))));
            row.Kids(N("text", StoryRoom(LayoutRect.Fill(top: narration ? 14 : 38, bottom: 4)), text));
            rows.AddChild(row);
        }
        var view = new ScrollView { content = rows, normalizedPosition = new System.Numerics.Vector2(0, 0) };
        var scroll = N("lines", LayoutRect.Fill(top: 96, bottom: ButtonsHeight), view).Kids(rows);

        return new Node(NodeName).With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker()).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.85f))),
            N("card", LayoutRect.Fill(left: 24, top: 40, right: 24, bottom: 40).AtMost(900),
                Panel(Rgba.Hex(0x17171D), 30, outline: Rgba.Hex(0x3A1118))).Kids(
                N("title", LayoutRect.TopStretch(50, top: 28, left: 40, right: 40),
                    Text(History.Title(lines.Count), 36, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                N("rule", LayoutRect.TopStretch(2, top: 94, left: 20, right: 20), Panel(Palette.Divider)),
                scroll,
                N("rule", LayoutRect.BottomStretch(2, bottom: ButtonsHeight, left: 20, right: 20), Panel(Palette.Divider)),
                Control(CopyControl, "Copy transcript", LayoutRect.At(0.5f, 1, 300, 72, -160, -96, pivotY: 1), Panel(Palette.EventPill, 36), copy),
                Control(SaveControl, "Save transcript", LayoutRect.At(0.5f, 1, 300, 72, 160, -96, pivotY: 1), Panel(Palette.EventPill, 36), save),
                Control(CloseControl, "Close", LayoutRect.At(0.5f, 1, 620, 64, 0, -20, pivotY: 1), Panel(Palette.Blood, 32, gradientBottom: Palette.DeepBlood), close)));
    }

    private static Node Control(string name, string label, LayoutRect rect, Image body, Action action)
    {
        var button = new Button { controlName = name };
        button.onClick.AddListener(action);
        return N(name, rect, body, button).Kids(
            N("label", LayoutRect.Fill(), Text(label, 26, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)));
    }

    /// <summary>The header's control that opens the history: a round button with three lines on it.</summary>
    public static Node HeaderControl(LayoutRect rect)
    {
        var button = new Button { controlName = HistoryButton.ControlName };
        var node = new Node("historyButton").With(rect, Panel(Palette.Divider, 32), button, new HistoryButton { button = button });
        for (var i = -1; i <= 1; i++)
            node.Kids(N($"bar{i + 2}", LayoutRect.At(0.5f, 0.5f, 26, 4, 0, i * 9), Panel(Palette.Ink, 2)));
        return node;
    }
}
