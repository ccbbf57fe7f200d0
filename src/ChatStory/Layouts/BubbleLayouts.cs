using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The seven bubble templates. Each fills one 115-unit slot of the chat: "Message Panel" holds the body
/// ("Panel", with the "Name" and "Text" labels) and two tail images, "_rightD" and "rightD". The body
/// and tails share the colour of "rightD", which is the colour the fade-in settles on.
/// </summary>
public static class BubbleLayouts
{
    private const float BodyWidth = 540;
    private const float BodyHeight = 103;
    private const float Margin = 26;

    public static Template Incoming(int style) =>
        new($"incomingBubble{style}", () => Speech(outgoing: false, Palette.Incoming[style - 1].Body, Palette.Incoming[style - 1].Name));

    public static Template Outgoing() =>
        new("outgoingBubble", () => Speech(outgoing: true, Palette.Outgoing, Palette.OutgoingName));

    public static Template Event() => new("eventBubble", EventBubble);

    private static Node Speech(bool outgoing, Rgba body, Rgba nameColour)
    {
        var side = outgoing ? 1f : 0f;
        var offset = outgoing ? -Margin : Margin;
        var tailX = outgoing ? -Margin + 10 : Margin - 10;
        return new Node("bubble").With(LayoutRect.Fill()).Kids(
            N("Message Panel", LayoutRect.Fill()).Kids(
                N("_rightD", LayoutRect.At(side, 1, 26, 22, tailX, -10, pivotX: side, pivotY: 1),
                    Shape(outgoing ? ImageShape.TailRight : ImageShape.TailLeft, body)),
                N("Panel", LayoutRect.At(side, 0, BodyWidth, BodyHeight, offset, 6, pivotX: side, pivotY: 0),
                    Panel(body, radius: 26)).Kids(
                    N("Name", LayoutRect.TopStretch(28, top: 10, left: 24, right: 24),
                        Text("", 21, nameColour, outgoing ? TextAlign.Right : TextAlign.Left, bold: true)),
                    N("Text", LayoutRect.Fill(left: 24, top: 40, right: 24, bottom: 8),
                        Text("", 25, Palette.Ink, outgoing ? TextAlign.Right : TextAlign.Left))),
                N("rightD", LayoutRect.At(side, 1, 10, 10, outgoing ? -8 : 8, -10, pivotX: side, pivotY: 1),
                    Shape(ImageShape.Circle, body))));
    }

    private static Node EventBubble() =>
        new Node("bubble").With(LayoutRect.Fill()).Kids(
            N("Message Panel", LayoutRect.Fill()).Kids(
                N("Panel", LayoutRect.At(0.5f, 0.5f, 420, 58), Panel(Palette.EventPill, radius: 29)).Kids(
                    N("Text", LayoutRect.Fill(left: 18, right: 18),
                        Text("", 23, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, italic: true))),
                N("_rightD", LayoutRect.At(0.5f, 0.5f, 70, 2, -262, 0), Panel(Palette.EventPill)),
                N("rightD", LayoutRect.At(0.5f, 0.5f, 70, 2, 262, 0), Panel(Palette.EventPill))));
}
