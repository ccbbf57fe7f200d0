/*
 * Builds the node tree of a one-button alert, keeping no state between calls. Build first asks
 * MessageHeight for an estimate based on character counts, then sizes the card and places the
 * title, message and button in it. The button only runs the callback it is given, so taking the
 * alert down is up to the caller.
 */
using ChatStory.Layouts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Desktop.Services;

/// <summary>The look of an in-window alert: a dimmed, input-swallowing backdrop under a rounded card.</summary>
public static class AlertLayout
{
    public const int SortingOrder = 40;
    public const string OkControl = "ok";

    private const float CardWidth = 600;
    private const float MessageSize = 26;
    private const float MessageWidth = CardWidth - 100;

    /// <summary>A fresh alert tree; <paramref name="onOk"/> runs when its button is tapped.</summary>
    public static Node Build(string title, string message, string button, Action onOk)
    {
        var ok = new Button { controlName = OkControl };
        ok.onClick.AddListener(onOk);
        var messageHeight = MessageHeight(message);
        // 118 is the message's top offset, then come a 48 gap, the 76 button and its 40 bottom
        // margin. A one-line message (40.5) gives 322.5; the cap applies once the message passes
        // 818.
        var cardHeight = Math.Min(1100, 118 + messageHeight + 48 + 76 + 40);
        return new Node("alert").With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker()).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.62f))),
            N("card", LayoutRect.At(0.5f, 0.5f, CardWidth, cardHeight, 0, -40),
                Panel(Rgba.Hex(0x17171D), 30, gradientBottom: Rgba.Hex(0x130B0E), outline: Rgba.Hex(0x3A1118))).Kids(
                N("accent", LayoutRect.TopStretch(5, top: 0, left: 60, right: 60), Panel(Palette.Blood, 2.5f)),
                N("title", LayoutRect.TopStretch(48, top: 44, left: 40, right: 40),
                    Text(title, 34, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                N("message", LayoutRect.TopStretch(messageHeight, top: 118, left: 50, right: 50),
                    Text(message, MessageSize, Palette.DimInk, TextAlign.Center)),
                N("okButton", LayoutRect.At(0.5f, 1, 420, 76, 0, -40, pivotY: 1), Panel(Palette.Blood, 38, gradientBottom: Palette.DeepBlood), ok).Kids(
                    N("label", LayoutRect.Fill(), Text(string.IsNullOrWhiteSpace(button) ? "OK" : button, 28, Palette.Ink,
                        TextAlign.Center, VerticalAlign.Middle, bold: true)))));
    }

    /// <summary>A generous estimate of the wrapped message's height, so the card grows with long messages.</summary>
    internal static float MessageHeight(string message)
    {
        // Takes a character as half the font size wide: 500 / 13 gives 38 to a line.
        var perLine = Math.Max(1, (int)(MessageWidth / (MessageSize * 0.5f)));
        var lines = 0;
        // Rounds up, so 39 characters take two lines; an empty paragraph still counts as one.
        foreach (var paragraph in message.Split('\n'))
            lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        return lines * MessageSize * 1.25f + 8;
    }
}
