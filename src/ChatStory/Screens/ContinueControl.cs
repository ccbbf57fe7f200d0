using ChatStory.Chat;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Screens;

/// <summary>
/// The intro's "Continue (line 42 of 221)" beside Start reading, shown only while an unfinished reading is
/// kept. It fades in with the intro's graphics and leads on once Start reading does: it opens the chat as Start
/// reading does, with the lines reached shown at once.
/// </summary>
public sealed class ContinueControl : Component, IFrameHook
{
    public const string ControlName = "continue";

    // Filled by the intro screen's layout.
    public IntroScreen intro = null!;
    public Button button = null!;
    public Label label = null!;

    private int _line;
    private bool _wired;

    /// <summary>The control's text for a reading that reached <paramref name="line"/> of <paramref name="lines"/>.</summary>
    public static string Text(int line, int lines) => $"Continue (line {line} of {lines})";

    protected override void OnStarted()
    {
        _line = ReadingRecord.Of(World).ContinueLine;
        if (_line == 0) return;
        label.text = Text(_line, ReadingRecord.StoryLines);
        button.node.SetActive(true);
    }

    void IFrameHook.OnFrame()
    {
        if (_wired || _line == 0 || !intro.nextButton.IsLive) return;
        _wired = true;
        button.onClick.AddListener(Continue);
    }

    private void Continue()
    {
        ReadingRecord.Of(World).ContinueAt(_line);
        intro.readStory();
    }
}
