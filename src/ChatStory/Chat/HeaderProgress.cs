using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// How far through the story the reader is, in the chat's header: "37 / 221" under the name, and a thin bar along
/// the header's lower edge that fills as the lines come. Follows the presenter's count each frame.
/// </summary>
public sealed class HeaderProgress : Component, IFrameHook
{
    // Filled by the chat screen's layout.
    public Label figure = null!;
    public LayoutRect bar = null!;

    private int _shown = -1;

    /// <summary>The figure for <paramref name="shown"/> of <paramref name="lines"/> lines.</summary>
    public static string Text(int shown, int lines) => $"{shown} / {lines}";

    // Started after the presenter (the header follows the chat in the layout): the first picture has the figure.
    protected override void OnStarted() => Refresh();

    void IFrameHook.OnFrame() => Refresh();

    private void Refresh()
    {
        var presenter = MessagesManager.instance;
        if (!presenter.IsLive(World) || DataManager.instance == null || presenter!.counter == _shown) return;
        _shown = presenter.counter;
        var lines = DataManager.instance.data.messageslist.Count;
        figure.text = Text(_shown, lines);
        bar.anchorMax = new System.Numerics.Vector2(lines > 0 ? Math.Clamp((float)_shown / lines, 0, 1) : 0, bar.anchorMax.Y);
    }
}
