using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

// Each platform part a face brings is wrapped in its tracing, so that every face traces the same events
// with the same fields: the event is written as the call arrives, before the part acts on it.

/// <summary>The sound device, with each one-shot, music start and master volume change traced.</summary>
public sealed class TracingAudio(IAudio inner, ITrace trace) : IAudio
{
    public IAudio Inner => inner;

    public float ListenerVolume
    {
        get => inner.ListenerVolume;
        set
        {
            trace.Write("listenerVolume", ("value", value));
            inner.ListenerVolume = value;
        }
    }

    public void Play(object output, AudioClip clip, float volume, bool loop)
    {
        trace.Write("music", ("clip", clip.Name), ("volume", volume));
        inner.Play(output, clip, volume, loop);
    }

    public bool Muted
    {
        get => inner.Muted;
        set
        {
            if (inner.Muted == value) return;
            trace.Write("mute", ("muted", value));
            inner.Muted = value;
        }
    }

    /// <summary>Not traced: it is one of the reader's settings, traced as such.</summary>
    public float ReaderVolume
    {
        get => inner.ReaderVolume;
        set => inner.ReaderVolume = value;
    }

    public void SetVolume(object output, float volume) => inner.SetVolume(output, volume);

    public void Stop(object output) => inner.Stop(output);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        trace.Write("sound", ("cue", clip.Name), ("volume", volume));
        inner.PlayOneShot(clip, volume);
    }
}

/// <summary>The application's hand-offs, with each address to open traced.</summary>
public sealed class TracingApplication(IApplication inner, ITrace trace) : IApplication
{
    public string PackageId => inner.PackageId;
    public string StoreHost => inner.StoreHost;

    public void OpenUrl(string address)
    {
        trace.Write("url", ("address", address));
        inner.OpenUrl(address);
    }
}

/// <summary>Local notifications, with each schedule, clear and cancel traced.</summary>
public sealed class TracingNotifications(INotifications inner, ITrace trace) : INotifications
{
    public void Initialize() => inner.Initialize();

    public string Schedule(NotificationContent content, TimeSpan delay, NotificationRepeat repeat)
    {
        trace.Write("notification", ("action", "schedule"), ("title", content.Title), ("body", content.Body),
            ("category", content.CategoryId), ("delaySeconds", delay.TotalSeconds), ("repeat", RecordingNotifications.RepeatName(repeat)));
        return inner.Schedule(content, delay, repeat);
    }

    public void ClearDelivered()
    {
        trace.Write("notification", ("action", "clear"));
        inner.ClearDelivered();
    }

    public void CancelPending()
    {
        trace.Write("notification", ("action", "cancel"));
        inner.CancelPending();
    }
}

/// <summary>Alerts, with each one shown traced.</summary>
public sealed class TracingAlerts(IAlerts inner, ITrace trace) : IAlerts
{
    public void Show(string title, string message, string button)
    {
        trace.Write("alert", ("title", title), ("message", message));
        inner.Show(title, message, button);
    }
}

/// <summary>Sharing, with each text handed on traced.</summary>
public sealed class TracingShare(IShare inner, ITrace trace) : IShare
{
    public void Share(string text, string subject)
    {
        trace.Write("share", ("text", text), ("subject", subject));
        inner.Share(text, subject);
    }
}

/// <summary>The log, with each line traced and, when a writer is given, echoed to it (a line break inside a line escaped).</summary>
public sealed class TracingLog(ITrace trace, TextWriter? echo) : ILog
{
    public void Write(string line)
    {
        echo?.WriteLine(TerminalSafeWriter.OneLine(line));
        trace.Write("log", ("text", line));
    }
}

/// <summary>
/// Speech, with each text traced as it starts to be spoken (with its <c>voice</c> and <c>rate</c> when they are
/// not the usual ones), and each stop as "stop": true.
/// </summary>
public sealed class TracingSpeech(ISpeech inner, ITrace trace) : ISpeech
{
    public bool IsAvailable => inner.IsAvailable;

    public bool IsSpeaking => inner.IsSpeaking;

    public void Speak(Utterance utterance)
    {
        if (utterance.VoiceType == null && utterance.Rate == 1) trace.Write("speech", ("text", utterance.Text));
        else trace.Write("speech", ("text", utterance.Text), ("voice", utterance.VoiceType), ("rate", utterance.Rate));
        inner.Speak(utterance);
    }

    public void Stop()
    {
        trace.Write("speech", ("stop", true));
        inner.Stop();
    }
}
