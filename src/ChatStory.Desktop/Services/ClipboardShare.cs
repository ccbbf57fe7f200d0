using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>
/// Sharing on a desktop: the text goes on the clipboard and a short notice says so. A clipboard that
/// cannot be set is logged and the notice says that instead; nothing is thrown.
/// </summary>
/// <param name="notice">Where the notice shows; by default notices of its own.</param>
public sealed class ClipboardShare(Action<string> setClipboard, Func<World?> world, ILog log, ScreenNotice? notice = null) : IShare
{
    public const string CopiedNotice = "Copied to the clipboard - paste it anywhere to share.";
    public const string FailedNotice = "Could not copy to the clipboard.";
    public const double NoticeSeconds = ScreenNotice.Seconds;

    private readonly ScreenNotice _notice = notice ?? new ScreenNotice(world);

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
        _notice.Show(copied ? CopiedNotice : FailedNotice);
    }

    /// <summary>The notice on screen, if any.</summary>
    public Node? Toast => _notice.Toast;
}
