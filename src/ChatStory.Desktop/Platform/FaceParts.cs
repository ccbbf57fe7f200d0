using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>
/// What a face of the app (the window, or a run without one) brings to the host: the platform parts that
/// differ between them. The host wraps each in its tracing. A face's platform is its parts.
/// </summary>
public abstract class FaceParts
{
    public abstract IAudio Audio { get; }
    public abstract IApplication Application { get; }
    public abstract INotifications Notifications { get; }

    /// <summary>Puts a shared text where sharing sends it (the system clipboard in a window); throws when it cannot be set.</summary>
    public abstract void SetClipboard(string text);

    /// <summary>The speech synthesiser for self-voicing; null records what would be said and says nothing.</summary>
    public virtual ISpeech? Synthesiser => null;

    /// <summary>Shows the notifications that have come due (where they are kept and shown by the desktop); called about once a second.</summary>
    public virtual void DeliverDueNotifications() { }

    /// <summary>Seconds a shown ad stays up before it closes by itself; null to keep it until the reader closes it.</summary>
    public virtual double? AdAutoCloseSeconds => null;

    /// <summary>Why the face cannot draw with a font file, or null when it can (a face that draws nothing draws with any).</summary>
    public virtual string? FontProblem(string path) => null;

    /// <summary>The desktop's look (colour scheme, contrast, reduced motion) as the face last heard it; null when it has not.</summary>
    public virtual Comforts.ReaderComforts.DesktopLook? DesktopLook => null;
}
