using ChatStory.Comforts;
using ChatStory.Runtime;
using ChatStory.Screens;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>The intro screen: title, description and the next control, all starting transparent (and autoplay's notice).</summary>
public static class IntroLayout
{
    private const float GroupHeight = 624;

    /// <summary>Where the group's pivot sits: at 1280 units its top is 216 down, at 1028 its bottom is 330 up.</summary>
    private const float GroupPivot = (216 - (1028 - 330 - GroupHeight)) / (1280f - 1028);

    public static Node Build()
    {
        var title = Text(Services.StubManager.ProductName, 60, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true);
        var txt = (Text("Jenny's baby girl was dead for eleven minutes.\nThen her heart started again, all by itself.\n\nSix years later, something is still wrong with Bella.",
            27, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Top));
        var next = new Button { controlName = "next" };
        var mark = Shape(ImageShape.Circle, Palette.DeepBlood.WithAlpha(0));
        // The "11" on the mark is not one of the faded graphics: it takes the mark's alpha, so it fades in with it.
        var description = N("description", LayoutRect.At(0.5f, 0, 200, 200, pivotY: 0), mark, new Decoration()).Kids(
            N("glyph", LayoutRect.Fill(), Text("11", 84, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true),
                new MatchAlpha { source = mark }));
        var pnl = N("pnl", LayoutRect.At(0.5f, 0, 640, 300, 0, 324, pivotY: 0), Panel(Rgba.Hex(0x15151B, 0), 36));
        var startPanel = Panel(Palette.Blood.WithAlpha(0), 50);
        // The control is as large as its outer pill, so the focus ring goes round the whole of it; "rightD" draws
        // nothing (a line under the control would read as a focus mark), it only fades with the rest.
        var nextNode = N("nextButton", LayoutRect.At(0.5f, 1, 560, 112, 0, -104, pivotY: 1), next).Kids(
            N("_rightD", LayoutRect.Fill(), Panel(Palette.DeepBlood.WithAlpha(0), 56)),
            N("Panel", LayoutRect.Fill(20, 6, 20, 6), startPanel).Kids(
                N("Text", LayoutRect.Fill(), Text("Start reading", 32, Palette.Ink.WithAlpha(0), TextAlign.Center, VerticalAlign.Middle, bold: true))),
            N("rightD", LayoutRect.At(0.5f, 1, 220, 4, 0, 16, pivotY: 0), Shape(ImageShape.None, Palette.Blood.WithAlpha(0))));
        var titleNode = N("title", LayoutRect.At(0.5f, 0, 660, 90, 0, 212, pivotY: 0), title);
        // The mark, the title and the description keep their spacing as one group: 216 units from the top of a canvas
        // 1280 units high, as ever; a lower one (a landscape screen of 600 pixels) lifts it to end 330 units above the
        // bottom, clear of the continue and start controls, never onto them.
        var group = N("story", new LayoutRect
        {
            anchorMin = new(0.5f, 0),
            anchorMax = new(0.5f, 1),
            pivot = new(0.5f, GroupPivot),
            sizeDelta = new(660, -330),
            anchoredPosition = new(0, 216 - (1280 - GroupHeight) * GroupPivot),
            maxHeight = GroupHeight,
        }).Kids(description, titleNode, pnl);
        var txtNode = N("txt", LayoutRect.Fill(left: 30, top: 50, right: 30, bottom: 30), txt);
        pnl.AddChild(txtNode);

        var intro = new IntroScreen { description = description, title = title, pnl = pnl, txt = txt, nextButton = next };
        var (continueNode, continueControl) = Continue(intro, startPanel);
        var autoplay = AutoplayLayout.ForIntro(intro, continueControl.button);
        return new Node(ScreenNames.Intro)
            .With(new Canvas(), new Camera { background = Palette.Night })
            .With(intro, autoplay.Autoplay, continueControl)
            .Kids(
                N("background", LayoutRect.Fill(), Panel(Palette.Night, gradientBottom: Palette.NightBottom)),
                group, nextNode, continueNode, autoplay.Notice,
                // Said once, on the first start: the comforts fill it in (it fades in with the rest).
                N(ReaderComforts.KeysHintNode, LayoutRect.At(0.5f, 1, 640, 36, 0, -40, pivotY: 1),
                    Text("", 21, Palette.DimInk, TextAlign.Center, VerticalAlign.Middle), new MatchAlpha { source = startPanel }),
                ComfortsLayout.HelpButton(LayoutRect.At(1, 0, 64, 64, -108, 28, pivotX: 1, pivotY: 0), startPanel),
                ComfortsLayout.SettingsButton(LayoutRect.At(1, 0, 64, 64, -28, 28, pivotX: 1, pivotY: 0), startPanel));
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
