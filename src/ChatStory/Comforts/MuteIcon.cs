using ChatStory.Layouts;
using ChatStory.Runtime;
using static ChatStory.Layouts.NodeBuilder;

namespace ChatStory.Comforts;

/// <summary>
/// The speaker icon in the chat header: a tap mutes or unmutes all sound through the comforts, and the icon
/// shows which (sound waves, or a cross while muted), also when the M key changed it.
/// </summary>
public sealed class MuteIcon : Component, IFrameHook
{
    public const string ControlName = "mute";

    public Button button = null!;
    public Label mark = null!;

    private bool? _shown;

    /// <summary>The icon's control (round, about 64 units across), for a layout to place.</summary>
    public static Node Build(LayoutRect rect)
    {
        var button = new Button { controlName = ControlName };
        var mark = Text("", 26, Palette.Ink, TextAlign.Left, VerticalAlign.Middle, bold: true);
        return new Node("muteButton").With(rect, Panel(Palette.Divider, 32), button, new MuteIcon { button = button, mark = mark }).Kids(
            N("speaker", LayoutRect.At(0.5f, 0.5f, 22, 30, -9, 0), Shape(ImageShape.Speaker, Palette.Ink)),
            N("mark", LayoutRect.At(0.5f, 0.5f, 24, 40, 13, -2), mark));
    }

    /// <summary>What the control does, as a label to speak: "Mute" or "Unmute".</summary>
    public string Label => Platform.Audio.Muted ? "Unmute" : "Mute";

    protected override void OnStarted() => button.onClick.AddListener(() => ReaderComforts.Of(World)?.ToggleMute());

    void IFrameHook.OnFrame()
    {
        var muted = Platform.Audio.Muted;
        if (_shown == muted) return;
        _shown = muted;
        mark.text = muted ? "\u00D7" : "))";
        mark.color = muted ? Palette.Blood : Palette.Ink;
    }
}
