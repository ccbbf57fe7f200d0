using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>
/// Autoplay's parts of the chat screen: the header's toggle, the brief notice under the header, and the typing
/// indicator that the chat's scroll view carries as its footer.
/// </summary>
public static class AutoplayLayout
{
    /// <summary>Height of the chat's footer slot that holds the typing indicator.</summary>
    public const float TypingHeight = 84;

    private const float Margin = 26;
    private const float DotSize = 14;
    private const float DotGap = 24;

    public readonly record struct Parts(Autoplay Autoplay, Node Toggle, Node Notice, Node Typing);

    public static Parts Build(float headerHeight)
    {
        var (toggle, button, toggleBody, toggleLabel) = HeaderSwitch("autoplayToggle", Autoplay.ControlName, "Auto", 104, -28);

        var (notice, noticeText) = Notice(headerHeight + 14);

        var (typing, indicator) = Typing();
        var autoplay = new Autoplay
        {
            toggle = button,
            toggleBody = toggleBody,
            toggleLabel = toggleLabel,
            typing = indicator,
            notice = notice,
            noticeText = noticeText,
            onLook = SwitchOn,
            offLook = SwitchOff,
        };
        return new Parts(autoplay, toggle, notice, typing);
    }

    /// <summary>A header switch's colours when on and off: body, then label.</summary>
    public static readonly (Rgba Body, Rgba Label) SwitchOn = (Palette.Blood, Palette.Ink);
    public static readonly (Rgba Body, Rgba Label) SwitchOff = (Palette.EventPill, Palette.DimInk);

    /// <summary>A switch at the header's right edge (Auto, Skip): a pill with its word, drawn off until its owner shows its state.</summary>
    public static (Node Node, Button Button, Image Body, Label Label) HeaderSwitch(string nodeName, string controlName, string word, float width, float x)
    {
        var button = new Button { controlName = controlName };
        var body = Panel(SwitchOff.Body, 24);
        var label = Text(word, 22, SwitchOff.Label, TextAlign.Center, VerticalAlign.Middle, bold: true);
        var node = N(nodeName, LayoutRect.At(1, 0.5f, width, 48, x, 0, pivotX: 1), body, button).Kids(N("label", LayoutRect.Fill(), label));
        return (node, button, body, label);
    }

    /// <summary>The intro's autoplay: it taps the intro's next control once its text has had a reading pause.</summary>
    public static (Autoplay Autoplay, Node Notice) ForIntro(Screens.IntroScreen intro, Button? continueButton = null)
    {
        var (notice, noticeText) = Notice(40);
        return (new Autoplay { intro = intro, continueButton = continueButton, notice = notice, noticeText = noticeText }, notice);
    }

    /// <summary>The brief notice of a change (on or off, the speed), at the top of the screen.</summary>
    private static (Node Node, Label Text) Notice(float top)
    {
        var text = Text("", 23, Palette.Ink, TextAlign.Center, VerticalAlign.Middle);
        var node = N("autoplayNotice", LayoutRect.At(0.5f, 0, 380, 52, 0, top, pivotY: 0),
            Panel(Palette.EventPill, 26, outline: Palette.Divider)).Kids(N("text", LayoutRect.Fill(), text)).Hidden();
        return (node, text);
    }

    private static (Node Node, TypingIndicator Indicator) Typing()
    {
        var body = Panel(Palette.EventPill, 28);
        var bubble = LayoutRect.At(0, 0, 112, 56, Margin, 6, pivotX: 0, pivotY: 0);
        var dots = new Image[3];
        var bubbleNode = N("bubble", bubble, body);
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = Shape(ImageShape.Circle, Palette.DimInk);
            bubbleNode.Kids(N($"dot{i + 1}", LayoutRect.At(0.5f, 0.5f, DotSize, DotSize, (i - 1) * DotGap, 0), dots[i]));
        }
        (float, float, Rgba)[] looks =
        [
            (0.5f, 0, Palette.EventPill),
            (1, -Margin, Palette.Outgoing),
            .. Palette.Incoming.Select(p => (0f, Margin, p.Body)),
        ];
        var indicator = new TypingIndicator
        {
            bubble = bubble,
            body = body,
            dots = dots,
            looks = looks,
            lit = Palette.Ink,
            dim = Palette.DimInk.WithAlpha(0.55f),
        };
        var node = N("typing", LayoutRect.Fill(), indicator).Kids(bubbleNode).Hidden();
        return (node, indicator);
    }
}
