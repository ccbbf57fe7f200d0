using ChatStory.Comforts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Layouts;

/// <summary>The reader's comforts as laid out: their own object with the help overlay, and the speaker icon of the chat header.</summary>
public static class ComfortsLayout
{
    /// <summary>The comforts' object, with the overlays they open.</summary>
    public static Node Build()
    {
        var comforts = new ReaderComforts { helpSpoken = HelpLayout.SpokenSummary };
        comforts.help = new Template(HelpLayout.NodeName, () => HelpLayout.Build(comforts.CloseHelp));
        return new Node(ReaderComforts.NodeName).With(comforts);
    }

    /// <summary>The speaker icon's control (round, about 64 units across), for a layout to place.</summary>
    public static Node MuteButton(LayoutRect rect)
    {
        var button = new Button { controlName = MuteIcon.ControlName };
        var mark = Text("", 26, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true);
        var icon = new MuteIcon { button = button, mark = mark, soundLook = Palette.Ink, mutedLook = Palette.Blood };
        return new Node("muteButton").With(rect, Panel(Palette.Divider, 32), button, icon).Kids(
            N("speaker", LayoutRect.At(0.5f, 0.5f, 22, 30, -9, 0), Shape(ImageShape.Speaker, Palette.Ink)),
            N("mark", LayoutRect.At(0.5f, 0.5f, 24, 40, 13, -2), mark));
    }
}
