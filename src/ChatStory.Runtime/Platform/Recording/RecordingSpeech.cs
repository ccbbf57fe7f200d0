namespace ChatStory.Runtime;

/// <summary>
/// Speech that says nothing and records every text; <see cref="IsAvailable"/> is as given. Given a clock
/// (<see cref="Now"/>, the world's time on a manual clock in tests), each text is spoken for as long as
/// <see cref="SpeechPace"/> estimates, so when speech ends is known exactly; without one it ends at once.
/// </summary>
public sealed class RecordingSpeech(bool available = true) : ISpeech
{
    public const string StopMark = "<stop>";

    /// <summary>One text as it was spoken: when it started and when it ended, and whether it was cut off before its end.</summary>
    public sealed record Spoken(Utterance Utterance, double Start, double Seconds)
    {
        public double End { get; internal set; } = Start + Seconds;

        public bool Cut { get; internal set; }
    }

    public bool IsAvailable { get; set; } = available;

    /// <summary>The time in seconds; null: every text ends as soon as it starts.</summary>
    public Func<double>? Now { get; set; }

    /// <summary>Every text asked for, in order, with <see cref="StopMark"/> where a stop came.</summary>
    public List<string> Said { get; } = new();

    /// <summary>Every text spoken, with its times.</summary>
    public List<Spoken> Texts { get; } = new();

    public bool IsSpeaking => Texts.Count > 0 && !Texts[^1].Cut && Texts[^1].End > Time;

    private double Time => Now?.Invoke() ?? 0;

    public void Speak(Utterance utterance)
    {
        CutOff();
        Said.Add(utterance.Text);
        var now = Time;
        Texts.Add(new Spoken(utterance, now, Now == null || !IsAvailable ? 0 : SpeechPace.Seconds(utterance)));
    }

    public void Stop()
    {
        CutOff();
        Said.Add(StopMark);
    }

    private void CutOff()
    {
        if (!IsSpeaking) return;
        var last = Texts[^1];
        last.Cut = true;
        last.End = Time;
    }
}
