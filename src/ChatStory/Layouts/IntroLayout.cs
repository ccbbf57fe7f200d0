using ChatStory.Comforts;
using ChatStory.Runtime;
using ChatStory.Screens;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>The intro screen: title, description and the next control, all starting transparent (and autoplay's notice).</summary>
public static class IntroLayout
{
    public static Node Build()
    {
        var title = Text(Services.StubManager.ProductName, 60, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true);
        var txt = Text("Jenny's baby girl was dead for eleven minutes.\nThen her heart started again, all by itself.\n\nSix years later, something is still wrong with Bella.",
            27, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Top);
        var next = new Button { controlName = "next" };
        var mark = Shape(ImageShape.Circle, Palette.DeepBlood.WithAlpha(0));
        // The "11" on the mark is not one of the faded graphics: it takes the mark's alpha, so it fades in with it.
        var description = N("description", LayoutRect.At(0.5f, 0.2f, 200, 200), mark).Kids(
            N("glyph", LayoutRect.Fill(), Text("11", 84, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true),
                new MatchAlpha { source = mark }));
        var pnl = N("pnl", LayoutRect.At(0.5f, 0.5f, 640, 300, 0, 50), Panel(Rgba.Hex(0x15151B, 0), 36));
        var startPanel = Panel(Palette.Blood.WithAlpha(0), 50);
        var nextNode = N("nextButton", LayoutRect.At(0.5f, 1, 520, 100, 0, -110, pivotY: 1), next).Kids(
            N("_rightD", LayoutRect.At(0.5f, 0.5f, 560, 112), Panel(Palette.DeepBlood.WithAlpha(0), 56)),
            N("Panel", LayoutRect.Fill(), startPanel).Kids(
                N("Text", LayoutRect.Fill(), Text("Start reading", 32, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true))),
            N("rightD", LayoutRect.At(0.5f, 1, 220, 4, 0, 22, pivotY: 0), Panel(Palette.Blood.WithAlpha(0), 2)));
        var titleNode = N("title", LayoutRect.At(0.5f, 0.36f, 660, 90), title);
        var txtNode = N("txt", LayoutRect.Fill(left: 30, top: 50, right: 30, bottom: 30), txt);
        pnl.AddChild(txtNode);

        var intro = new IntroScreen { description = description, title = title, pnl = pnl, txt = txt, nextButton = next };
        var autoplay = AutoplayLayout.ForIntro(intro);
        var (continueNode, continueControl) = Continue(intro, startPanel);
        return new Node(ScreenNames.Intro)
            .With(new Canvas(), new Camera { background = Palette.Night })
            .With(intro, autoplay.Autoplay, continueControl)
            .Kids(
                N("background", LayoutRect.Fill(), Panel(Palette.Night, gradientBottom: Palette.NightBottom)),
                description, titleNode, pnl, nextNode, continueNode, autoplay.Notice);
    }

    /// <summary>The continue control just above Start reading (hidden unless there is a reading to continue), fading in with it.</summary>
    private static (Node Node, ContinueControl Control) Continue(IntroScreen intro, Image startPanel)
    {
        var button = new Button { controlName = ContinueControl.ControlName };
        var body = Panel(Rgba.Hex(0x1E1E25, 0), 42, outline: Palette.Blood.WithAlpha(0));
        var label = Text("", 28, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true);
        var node = N("continueButton", LayoutRect.At(0.5f, 1, 520, 84, 0, -236, pivotY: 1), body, button, new MatchAlpha { source = startPanel }).Kids(
            N("label", LayoutRect.Fill(), label, new MatchAlpha { source = startPanel })).Hidden();
        return (node, new ContinueControl { intro = intro, button = button, label = label });
    }
}
