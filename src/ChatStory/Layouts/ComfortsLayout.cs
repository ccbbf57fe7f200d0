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
        comforts.settings = new Template(SettingsLayout.NodeName, () => SettingsLayout.Build(comforts));
        comforts.schemes = Themes.All;
        return new Node(ReaderComforts.NodeName).With(comforts);
    }

    /// <summary>The gear's and the ? control's names: they open the settings and the help.</summary>
    public const string SettingsControl = "settings";
    public const string HelpControl = "help";

    /// <summary>The gear (round, about 64 units across): opens the settings; for a layout to place.</summary>
    public static Node SettingsButton(LayoutRect rect, Graphic? fadesWith = null) => RoundButton("settingsButton", SettingsControl, "\u2699", "Settings", 34, rect,
        world => ReaderComforts.Of(world)?.OpenSettings(), fadesWith);

    /// <summary>The ? control (round, about 64 units across): opens the help; for a layout to place.</summary>
    public static Node HelpButton(LayoutRect rect, Graphic? fadesWith = null) => RoundButton("helpButton", HelpControl, "?", "Help", 32, rect,
        world => ReaderComforts.Of(world)?.OpenHelp(), fadesWith);

    /// <param name="fadesWith">A graphic that fades in (the intro's): the control shows with it, and takes taps once it is shown.</param>
    /// <param name="label">What the control is called where its sign cannot be read (a screen reader, self-voicing).</param>
    private static Node RoundButton(string nodeName, string control, string glyph, string label, float size, LayoutRect rect, Action<World> press,
        Graphic? fadesWith)
    {
        var button = new Button { controlName = control, label = label };
        var node = new Node(nodeName).With(rect, Panel(Palette.Divider, 32), button).Kids(
            N("glyph", LayoutRect.Fill(), Text(glyph, size, Palette.Ink, TextAlign.Center, VerticalAlign.Middle, bold: true)));
        if (fadesWith != null)
        {
            node.Add(new MatchAlpha { source = fadesWith, holdsControl = true });
            node.Children[0].Add(new MatchAlpha { source = fadesWith });
        }
        button.onClick.AddListener(() => press(button.World));
        return node;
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
