using ChatStory.Runtime;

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

    // The mark's colours, with sound and while muted.
    public Rgba soundLook;
    public Rgba mutedLook;

    private bool? _shown;

    protected override void OnStarted() => button.onClick.AddListener(() => ReaderComforts.Of(World)?.ToggleMute());

    void IFrameHook.OnFrame()
    {
        var muted = Platform.Audio.Muted;
        if (_shown == muted) return;
        _shown = muted;
        mark.text = muted ? "\u00D7" : "))";
        mark.color = muted ? mutedLook : soundLook;
    }
}
