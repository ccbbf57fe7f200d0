/*
 * Packs each long-lived service and two overlays as a named template whose factory lambda
 * assembles a node, so every run of a lambda makes its own components. The services are bare nodes
 * carrying just their components, while the ad overlay and the rating dialog also get a canvas, an
 * input blocker and drawn children. Sorting orders stack the two: the ad overlay at 30 covers the
 * dialog at 20, and both lie under the history, settings and help covers at 38, 48 and 50.
 */
using ChatStory.Assets;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Services;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>Templates of the long-lived services that the boot screen creates.</summary>
public static class ServiceTemplates
{
    public static Template DataManager() => new("dataManager", () => new Node("x").With(new DataManager()));

    /// <summary>
    /// With adds components in argument order, so the AudioOutput is already on the node when the
    /// SoundManager joins it; keep that order when adding more.
    /// </summary>
    public static Template SoundManager() => new("soundManager", () => new Node("x").With(
        new AudioOutput(),
        new SoundManager
        {
            _tap = BuiltInSounds.Tap,
            _unlock = BuiltInSounds.Unlock,
            _horror = BuiltInSounds.Horror,
            _alert = BuiltInSounds.Alert,
            _softAlert = BuiltInSounds.SoftAlert,
            _ending = BuiltInSounds.Ending,
        }));

    public static Template AdManager() => new("adManager", () => new Node("x").With(new AdManager()));

    /// <summary>
    /// The manager is handed a template for the ads, not a live AdManager, so holding it does not
    /// by itself put an ad node in the scene.
    /// </summary>
    public static Template StubManager() => new("stubManager", () => new Node("x").With(new StubManager { ads = AdManager() }));

    /// <summary>The ad overlay: a full cover shown for the moments before an interstitial appears.</summary>
    public static Template AdOverlay() => new("overlay", () =>
        new Node("x").With(new Canvas { sortingOrder = 30 }, new InputBlocker(), new AdOverlay()).Kids(
            N("cover", LayoutRect.Fill(), Panel(Rgba.Hex(0x050506, 0.94f))),
            N("spinner", LayoutRect.At(0.5f, 0.5f, 64, 64, 0, -40), Shape(ImageShape.Circle, Palette.Blood)),
            N("label", LayoutRect.At(0.5f, 0.5f, 600, 40, 0, 40),
                Text("a word from our sponsors...", 24, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, italic: true))));

    /// <summary>The rate-us dialog: a card over a dimmed backdrop with a rate and a close control.</summary>
    public static Template RateDialog() => new("rate", () =>
    {
        // Both buttons are made before the tree because the same instances go to the visible nodes
        // and to Rate; separate ones would leave Rate holding buttons nobody can press. No
        // listener is attached here.
        var rateButton = new Button { controlName = "rate" };
        var closeButton = new Button { controlName = "close" };
        // The two controls are placed up from the card's foot: the close control fills 36 to 100
        // units above it and the rate control 120 to 196, leaving a gap of 20. Changing either
        // height or offset means checking the other.
        return new Node("x").With(new Canvas { sortingOrder = 20 }, new InputBlocker()).Kids(
            N("backdrop", LayoutRect.Fill(), Panel(Rgba.Hex(0x000000, 0.55f))),
            N("card", LayoutRect.At(0.5f, 0.5f, 600, 470, 0, -120), Panel(Rgba.Hex(0x17171D), 34, outline: Rgba.Hex(0x3A1118))).Kids(
                N("icon", LayoutRect.At(0.5f, 0, 84, 84, 0, 36), Shape(ImageShape.Circle, Palette.DeepBlood), new Decoration()).Kids(
                    N("glyph", LayoutRect.Fill(), Text("11", 34, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))),
                N("title", LayoutRect.TopStretch(48, top: 140, left: 40, right: 40),
                    Text("Did it keep you up?", 34, Palette.Ink, TextAlign.Center, bold: true)),
                N("message", LayoutRect.TopStretch(80, top: 196, left: 50, right: 50),
                    Text("If the story got under your skin, a rating helps others find it.", 24, Palette.DimInk, TextAlign.Center)),
                N("rateButton", LayoutRect.At(0.5f, 1, 480, 76, 0, -120, pivotY: 1), Panel(Palette.Blood, 38), rateButton).Kids(
                    N("label", LayoutRect.Fill(), Text("Rate 5 stars", 28, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))),
                N("closeButton", LayoutRect.At(0.5f, 1, 480, 64, 0, -36, pivotY: 1), Panel(Rgba.Hex(0x24242B), 32), closeButton).Kids(
                    N("label", LayoutRect.Fill(), Text("Not now", 25, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle)))))
            .With(new Rate { rateButton = rateButton, closeButton = closeButton });
    });
}
