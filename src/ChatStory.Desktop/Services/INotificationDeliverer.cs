namespace ChatStory.Desktop.Services;

/// <summary>What shows a due notification to the person at the desktop.</summary>
public interface INotificationDeliverer
{
    /// <summary>
    /// Shows one notification now, without waiting. When the desktop names the shown notification,
    /// <paramref name="shownAs"/> receives that id (during this call or a later <see cref="Pump"/>).
    /// </summary>
    void Show(string title, string body, string category, Action<uint> shownAs);

    /// <summary>Removes a shown notification from the notification area, where the desktop allows it.</summary>
    void Close(uint desktopId);

    /// <summary>Runs, on the calling (frame) thread, whatever background work left behind: ids to report, lines to log.</summary>
    void Pump();
}
