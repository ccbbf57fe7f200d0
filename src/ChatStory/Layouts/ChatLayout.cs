using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Runtime;
using ChatStory.Screens;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The chat screen: a header (with the autoplay toggle), the scrolling chat whose content node carries the presenter
/// and whose footer the typing indicator, the next control, and the end screen (black panel, end text, again and
/// share) drawn above everything.
/// The header, the footer, the background and the scrolling viewport span the whole canvas, however wide the
/// window; the chat's rows (and the typing indicator below them) and the header's contents keep to a centred column
/// of at most <see cref="ColumnWidth"/> units, so that lines stay easy to read and the two sides of the talk stay near.
/// </summary>
public static class ChatLayout
{
    public const float HeaderHeight = 118;
    public const float FooterHeight = 150;

    /// <summary>The widest the chat's column gets (the canvas is 720 units wide at its narrowest).</summary>
    public const float ColumnWidth = 1100;

    public static Node Build()
    {
        var next = new Button { controlName = "next" };
        var again = new Button { controlName = "again" };
        var share = new Button { controlName = "share" };
        var endText = Text("She is still typing.", 40, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true);

        var autoplay = AutoplayLayout.Build(HeaderHeight);
        var (skipToggle, skip) = SkipToggle();
        var content = N("Content", LayoutRect.TopStretch(24).AtMost(ColumnWidth), new VerticalStack { slotHeight = MessagesManager.LineHeight, paddingTop = 24 });
        var scroll = N("chat", LayoutRect.Fill(top: HeaderHeight, bottom: FooterHeight),
            new ScrollView { content = content, footer = autoplay.Typing, footerHeight = AutoplayLayout.TypingHeight });
        scroll.Kids(content, autoplay.Typing);

        var blackPanel = N("blackPanel", LayoutRect.Fill(), Panel(Rgba.Black), new InputBlocker());
        // Above the end controls and the share notice over them, from the bottom, however low the window is.
        var endNode = N("endText", LayoutRect.At(0.5f, 1, 640, 120, 0, -280, pivotY: 1), endText).Hidden();
        var againNode = N("againButton", LayoutRect.At(0.5f, 1, 300, 84, -160, -90, pivotY: 1), Panel(Palette.Blood, 42), again).Kids(
            N("label", LayoutRect.Fill(), Text("Read again", 28, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))).Hidden();
        var shareNode = N("shareButton", LayoutRect.At(0.5f, 1, 300, 84, 160, -90, pivotY: 1), Panel(Rgba.Hex(0x24242B), 42), share).Kids(
            N("label", LayoutRect.Fill(), Text("Share", 28, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))).Hidden();

        content.Add(new MessagesManager
        {
            incomingBubble1 = BubbleLayouts.Incoming(1),
            incomingBubble2 = BubbleLayouts.Incoming(2),
            incomingBubble3 = BubbleLayouts.Incoming(3),
            incomingBubble4 = BubbleLayouts.Incoming(4),
            incomingBubble5 = BubbleLayouts.Incoming(5),
            outgoingBubble = BubbleLayouts.Outgoing(),
            eventBubble = BubbleLayouts.Event(),
            nextButton = next,
            blackPanel = blackPanel,
            endText = endText,
            againButton = again,
            shareButton = share,
        });

        return new Node(ScreenNames.Chat)
            .With(new Canvas(), new Camera { background = Palette.Night }, new End { againButton = again, shareButton = share }, autoplay.Autoplay, skip)
            .Kids(
                N("background", LayoutRect.Fill(), Panel(Palette.Night, gradientBottom: Palette.NightBottom)),
                scroll,
                Header(autoplay.Toggle, skipToggle, ComfortsLayout.MuteButton(LayoutRect.At(1, 0.5f, 64, 64, -248, 0, pivotX: 1)),
                    HistoryLayout.HeaderControl(LayoutRect.At(1, 0.5f, 64, 64, -324, 0, pivotX: 1))),
                autoplay.Notice,
                N("footer", LayoutRect.BottomStretch(FooterHeight), Panel(Palette.Header)).Kids(
                    N("rule", LayoutRect.TopStretch(2), Panel(Palette.Divider)),
                    // The ? (help) and the gear (settings) beside Next: the header has no room left for them in a 720-unit column.
                    ComfortsLayout.HelpButton(LayoutRect.At(0.5f, 0.5f, 64, 64, -310, 0)),
                    ComfortsLayout.SettingsButton(LayoutRect.At(0.5f, 0.5f, 64, 64, 310, 0)),
                    N("nextButton", LayoutRect.At(0.5f, 0.5f, 480, 86), Panel(Palette.Blood, 43), next).Kids(
                        N("label", LayoutRect.Fill(), Text("Next", 30, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)))),
                blackPanel, endNode, againNode, shareNode);
    }

    /// <summary>The Skip switch beside Auto, in its look.</summary>
    private static (Node Node, Skip Skip) SkipToggle()
    {
        var (node, button, body, label) = AutoplayLayout.HeaderSwitch("skipToggle", Skip.ControlName, "Skip", 96, -140);
        return (node, new Skip
        {
            toggle = button, toggleBody = body, toggleLabel = label,
            onLook = AutoplayLayout.SwitchOn, offLook = AutoplayLayout.SwitchOff,
        });
    }

    /// <summary>
    /// The header; <paramref name="controls"/> go into its column beside the name. Under the name, how far the reader
    /// is ("37 / 221"), and along the lower edge a bar that fills with the story.
    /// </summary>
    private static Node Header(params Node[] controls)
    {
        var figure = Text("", 22, Palette.DimInk);
        var bar = LayoutRect.BottomStretch(3);
        bar.anchorMax = new System.Numerics.Vector2(0, bar.anchorMax.Y);
        return N("header", LayoutRect.TopStretch(HeaderHeight), Panel(Palette.Header), new HeaderProgress { figure = figure, bar = bar }).Kids(
            N("column", LayoutRect.Fill().AtMost(ColumnWidth)).Kids(controls).Kids(
                N("avatar", LayoutRect.At(0, 0.5f, 68, 68, 30, 0, pivotX: 0), Shape(ImageShape.Circle, Palette.DeepBlood), new Decoration()).Kids(
                    N("initial", LayoutRect.Fill(), Text("J", 32, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))),
                N("name", LayoutRect.At(0, 0.5f, 380, 40, 118, -16, pivotX: 0), Text("Jenny's phone", 30, Palette.Ink, bold: true)),
                N("status", LayoutRect.At(0, 0.5f, 200, 30, 118, 20, pivotX: 0), figure)),
            N("rule", LayoutRect.BottomStretch(2), Panel(Palette.Divider)),
            N("progress", bar, Panel(Palette.Blood)));
    }
}
