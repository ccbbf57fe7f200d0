using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Sharing on a desktop: the text goes on the clipboard and a short notice says so. A clipboard that
/// cannot be set is logged and the notice says that instead; nothing is thrown.
/// </summary>
public sealed class ClipboardShare(Action<string> setClipboard, Func<World?> world, ILog log) : IShare
{
    public const string CopiedNotice = "Copied to the clipboard - paste it anywhere to share.";
    public const string FailedNotice = "Could not copy to the clipboard.";
    public const double NoticeSeconds = 2.5;

    private Node? _toast;

    public void Share(string text, string subject)
    {
        var copied = true;
        try
        {
            setClipboard(text);
        }
        catch (Exception e)
        {
            copied = false;
            log.Write($"Share: the clipboard could not be set ({e.Message}).");
        }
        ShowNotice(copied ? CopiedNotice : FailedNotice);
    }

    /// <summary>The notice on screen, if any.</summary>
    public Node? Toast => _toast is { IsDestroyed: false } ? _toast : null;

    private void ShowNotice(string notice)
    {
        var current = world();
        if (current == null) return;
        if (Toast is { } old) old.World?.Destroy(old);
        _toast = current.Instantiate(new Template("toast", () => ToastLayout.Build(notice, NoticeSeconds)));
        _toast.KeepAcrossScreens();
    }
}
