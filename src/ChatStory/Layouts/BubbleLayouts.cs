using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// The seven bubble templates. Each sits in one 115-unit slot of the chat: "Message Panel" holds the body
/// ("Panel", with the "Name" and "Text" labels) and two tail images, "_rightD" and "rightD". A speech body is
/// as wide as its text needs, up to three quarters of the slot (540 units in the narrowest, 720-unit chat),
/// and as tall as its text (from the slot's top; a name only on the first line of a speaker's run),
/// anchored to its speaker's side; under its bottom corner on that
/// side "_rightD" squares the corner off and "rightD" hangs a small tail from it. The body and tails share the
/// colour of "rightD", which is the colour the fade-in settles on.
/// </summary>
public static class BubbleLayouts
{
    /// <summary>The share of the slot's width that a speech body may take.</summary>
    private const float BodyShare = 0.75f;
    private const float BodyMinWidth = 132;
    private const float SlotHeight = Chat.MessagesManager.LineHeight;
    private const float BodyTop = 4;
    /// <summary>Room under the body for its tail.</summary>
    private const float BelowBody = 8;
    private const float PillHeight = 58;
    /// <summary>How much taller than its slot a bubble may grow for larger text (its slot grows with it).</summary>
    private const float MaxGrowth = 4000;
    private const float Radius = 26;
    private const float Margin = 26;
    private const float TailWidth = 24;
    private const float TailHeight = 9;

    public static Template Incoming(int style) =>
        new($"incomingBubble{style}", () => Speech(outgoing: false, Palette.Incoming[style - 1].Body, Palette.Incoming[style - 1].Name));

    public static Template Outgoing() =>
        new("outgoingBubble", () => Speech(outgoing: true, Palette.Outgoing, Palette.OutgoingName));

    public static Template Event() => new("eventBubble", EventBubble);

    private static Node Speech(bool outgoing, Rgba body, Rgba nameColour)
    {
        var side = outgoing ? 1f : 0f;
        var inward = outgoing ? -1f : 1f;
        // The tail's top edge ends a third of its width short of its tip, right under the body's outer edge.
        var tailX = inward * (Margin - TailWidth / 3);
        // The name sits on the speaker's side; the line itself reads from the left, as in any messenger.
        var align = outgoing ? TextAlign.Right : TextAlign.Left;
        var text = StoryText(Text("", 25, Palette.Ink));
        var fit = new FitHeight { source = text, minHeight = 0, maxGrowth = MaxGrowth };
        // The whole bubble is as tall as its text (a one-line message is no taller than its line), from the slot's top;
        // the body and the tails under its bottom corner follow its bottom edge.
        // Without the name (a run goes on) the line moves up to 12 units under the body's top.
        return new Node("bubble").With(LayoutRect.Fill(), new Chat.NameOnce { nameRoom = 28 }, new StackRow { fit = fit }).Kids(
            N("Message Panel", LayoutRect.TopStretch(SlotHeight), fit).Kids(
                N("_rightD", LayoutRect.At(side, 1, Radius, Radius, inward * Margin, -BelowBody, pivotX: side, pivotY: 1),
                    Panel(body)),
                N("Panel", Body(side), Panel(body, radius: Radius), new FitToText { minWidth = BodyMinWidth }).Kids(
                    N("Name", StoryRoom(LayoutRect.TopStretch(28, top: 10, left: 24, right: 24)), StoryText(Text("", 21, nameColour, align, bold: true))),
                    N("Text", StoryRoom(LayoutRect.Fill(left: 24, top: 40, right: 24, bottom: 8)), text)),
                N("rightD", LayoutRect.At(side, 1, TailWidth, TailHeight, tailX, -BelowBody - 1, pivotX: side, pivotY: 0),
                    Shape(outgoing ? ImageShape.TailBelowRight : ImageShape.TailBelowLeft, body))));
    }

    /// <summary>The body's widest rectangle: a share of the slot from the speaker's side, set in by the margin.</summary>
    private static LayoutRect Body(float side) => new()
    {
        anchorMin = new(side * (1 - BodyShare), 0),
        anchorMax = new(side * (1 - BodyShare) + BodyShare, 1),
        pivot = new(side, 0),
        sizeDelta = new(0, -(BodyTop + BelowBody)),
        anchoredPosition = new((side > 0 ? -1 : 1) * Margin, BodyTop),
    };

    private static Node EventBubble()
    {
        // A narration too long for one line wraps into even lines (no word alone on the second) and the pill grows to hold them.
        var text = StoryText(Text("", 24, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, italic: true));
        text.balance = true;
        var fit = new FitHeight { source = text, minHeight = PillHeight, maxGrowth = MaxGrowth };
        return new Node("bubble").With(LayoutRect.Fill(), new StackRow { fit = fit, margin = 16 }).Kids(
            N("Message Panel", LayoutRect.Fill()).Kids(
                N("Panel", LayoutRect.At(0.5f, 0.5f, 420, PillHeight), Panel(Palette.EventPill, radius: PillHeight / 2),
                    fit).Kids(
                    N("Text", StoryRoom(LayoutRect.Fill(left: 18, top: 12, right: 18, bottom: 12)), text)),
                N("_rightD", LayoutRect.At(0.5f, 0.5f, 70, 2, -262, 0), Panel(Palette.EventPill)),
                N("rightD", LayoutRect.At(0.5f, 0.5f, 70, 2, 262, 0), Panel(Palette.EventPill))));
    }
}
