using ChatStory.Assets;
using ChatStory.Runtime;
using ChatStory.Screens;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>The boot screen: title, a progress bar and the boot music.</summary>
public static class BootLayout
{
    public static Node Build()
    {
        var bar = new ProgressBar { track = Rgba.Hex(0x1E1E24), fill = Palette.Blood };
        return new Node(ScreenNames.Boot)
            .With(new Canvas(), new Camera { background = Palette.Night }, new AudioOutput { clip = BuiltInSounds.BootMusic, loop = true })
            .With(new Loader
            {
                slider = bar,
                dataManager = ServiceTemplates.DataManager(),
                soundManager = ServiceTemplates.SoundManager(),
                stubManager = ServiceTemplates.StubManager(),
                rateManager = ServiceTemplates.RateDialog(),
                adOverlay = ServiceTemplates.AdOverlay(),
            })
            .Kids(
                N("background", LayoutRect.Fill(), Panel(Palette.Night, gradientBottom: Palette.NightBottom)),
                N("mark", LayoutRect.At(0.5f, 0.36f, 150, 150), Shape(ImageShape.Circle, Palette.DeepBlood), new Decoration()).Kids(
                    N("glyph", LayoutRect.Fill(), Text("11", 64, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true))),
                N("title", LayoutRect.At(0.5f, 0.5f, 640, 80), Text(Services.StubManager.ProductName, 58, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)),
                N("subtitle", LayoutRect.At(0.5f, 0.5f, 640, 40, 0, 62), Text("a horror story told in messages", 26, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle, italic: true)),
                N("slider", LayoutRect.At(0.5f, 0.82f, 460, 12), bar),
                N("hint", LayoutRect.At(0.5f, 0.82f, 600, 36, 0, 40), Text("best read alone, with the lights off", 21, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle)));
    }
}
