using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Short notices on screen, one at a time: a new one replaces the one still showing. Each stays for
/// <see cref="Seconds"/>, across screen changes, and takes no input. Nothing shows until the world exists.
/// </summary>
public sealed class ScreenNotice(Func<World?> world)
{
    public const double Seconds = 2.5;

    private Node? _toast;

    /// <summary>The notice on screen, if any.</summary>
    public Node? Toast => _toast is { IsDestroyed: false } ? _toast : null;

    public void Show(string text)
    {
        var current = world();
        if (current == null) return;
        if (Toast is { } old) old.World?.Destroy(old);
        _toast = current.Instantiate(new Template("toast", () => ToastLayout.Build(text, Seconds)));
        _toast.KeepAcrossScreens();
    }
}
