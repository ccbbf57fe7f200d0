/*
 * Builds the ad poster's node tree and hands back the two buttons and the label that the caller
 * must finish. HouseAd runs Build inside a Template factory, then adds the tap listeners and
 * rewrites the close label each frame as the countdown runs. No state is kept here, so each call
 * makes new controls, and references from an earlier poster do not reach the next one.
 */
using ChatStory.Layouts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Desktop.Services;

/// <summary>The look of the house ad: a full-window poster for the story, over everything, with a close control.</summary>
public static class HouseAdLayout
{
    public const int SortingOrder = 50;
    public const string CloseControl = "close-ad";
    public const string Title = "Eleven Minutes";
    public const string Tagline = "She came back after eleven minutes. Something else came with her.";
    public const string CallToAction = "Read the story";
    public const string ReadControl = "read-story";

    /// <summary>
    /// The poster; the close control and its label are handed back for the countdown, and the call to action
    /// (the story it advertises is the one on screen, so reading it means going back to it).
    /// </summary>
    public static Node Build(out Button close, out Label closeLabel, out Button read)
    {
        // Both buttons leave here without listeners. HouseAd reads an empty onClick on the close
        // button as "not live yet", so a listener added here would keep CloseAd from being
        // attached when the countdown ends.
        close = new Button { controlName = CloseControl };
        read = new Button { controlName = ReadControl };
        // Starts empty and dim; HouseAd fills it in the frame that opens the poster ("You can
        // close this in 3") and turns it to Ink once closing is allowed.
        closeLabel = Text("", 22, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle);
        // Corner radii are half the height, so they change with the sizes: the ring is 300 - 2 *
        // 14 = 272 across with radius 136, a circle, and the 88-high call to action has 44. Title,
        // rule and tagline share the 0.64 anchor and are spaced by offsets 0, 66 and 136, so move
        // them together.
        return new Node("houseAd").With(new Canvas { sortingOrder = SortingOrder }, new InputBlocker()).Kids(
            N("poster", LayoutRect.Fill(), Panel(Rgba.Hex(0x050507), gradientBottom: Rgba.Hex(0x2A0309))),
            N("glow", LayoutRect.At(0.5f, 0.4f, 560, 560), Shape(ImageShape.Circle, Rgba.Hex(0x3A0710, 0.55f))),
            N("halo", LayoutRect.At(0.5f, 0.4f, 300, 300), Shape(ImageShape.Circle, Rgba.Hex(0x12040A))).Kids(
                N("ring", LayoutRect.Fill(14, 14, 14, 14), Panel(Rgba.Hex(0x0A0A0D), 136, outline: Palette.Blood)),
                N("glyph", LayoutRect.Fill(), Text("11", 120, Palette.Blood, TextAlign.Center, VerticalAlign.Middle, bold: true))),
            N("sponsored", LayoutRect.At(0, 0, 150, 44, 36, 40), Panel(Rgba.Hex(0x1A1A21, 0.9f), 22)).Kids(
                N("label", LayoutRect.Fill(), Text("AD", 20, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, bold: true))),
            N("closeButton", LayoutRect.At(1, 0, 330, 56, -36, 34), Panel(Rgba.Hex(0x1A1A21, 0.9f), 28, outline: Rgba.Hex(0x3A1118)), close).Kids(
                N("label", LayoutRect.Fill(), closeLabel)),
            N("title", LayoutRect.At(0.5f, 0.64f, 660, 96), Text(Title, 76, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
            N("rule", LayoutRect.At(0.5f, 0.64f, 120, 4, 0, 66), Panel(Palette.Blood, 2)),
            N("tagline", LayoutRect.At(0.5f, 0.64f, 560, 110, 0, 136),
                Text(Tagline, 30, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, italic: true)),
            N("cta", LayoutRect.At(0.5f, 1, 460, 88, 0, -150, pivotY: 1), Panel(Palette.Blood, 44, gradientBottom: Palette.DeepBlood), read).Kids(
                N("label", LayoutRect.Fill(), Text(CallToAction, 32, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))),
            N("hint", LayoutRect.At(0.5f, 1, 600, 36, 0, -90, pivotY: 1),
                Text("a horror story told in messages", 22, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle)));
    }
}
