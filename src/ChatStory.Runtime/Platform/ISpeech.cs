using System.Globalization;

namespace ChatStory.Runtime;

/// <summary>
/// The voice a text is spoken in: the desktop's speech service's voice types (as <c>spd-say -t</c> names them),
/// each with an espeak-ng voice variant of its own. <see cref="Default"/> is the synthesiser's own voice.
/// </summary>
public enum SpeechVoice
{
    Default,
    Male1,
    Male2,
    Male3,
    Female1,
    Female2,
    Female3,
    ChildMale,
    ChildFemale,
}

/// <summary>One text to speak, in a voice, at a rate (1 is the synthesiser's usual pace, 2 twice as fast).</summary>
public readonly record struct Utterance(string Text, SpeechVoice Voice = SpeechVoice.Default, double Rate = 1)
{
    /// <summary>The voice as the speech service names it ("female1", "child_male"); null for the default voice.</summary>
    public string? VoiceType => Voice switch
    {
        SpeechVoice.Default => null,
        SpeechVoice.ChildMale => "child_male",
        SpeechVoice.ChildFemale => "child_female",
        _ => Voice.ToString().ToLowerInvariant(),
    };
}

/// <summary>
/// How long speech takes: an estimate from the text's length, measured against espeak-ng at its usual pace
/// (175 words a minute: about half a second to start and end, and 52 ms a character), divided by the rate.
/// The recording twin takes it as the time a text is spoken for; a real synthesiser, as the measure of a
/// program that has hung.
/// </summary>
public static class SpeechPace
{
    public const double BaseSeconds = 0.55;
    public const double SecondsPerCharacter = 0.052;

    public static double Seconds(Utterance utterance) =>
        (BaseSeconds + SecondsPerCharacter * utterance.Text.Length) / Math.Max(0.1, utterance.Rate);

    /// <summary>A rate as the reader sees it: "1x", "1.25x".</summary>
    public static string RateText(double rate) => rate.ToString("0.##", CultureInfo.InvariantCulture) + "x";
}

/// <summary>
/// The desktop's speech synthesiser: speaks one text at a time, a new text cutting off the one still
/// being spoken. Calls return at once; whether it still speaks can be asked at any time.
/// </summary>
public interface ISpeech
{
    /// <summary>Whether the system has a synthesiser; without one every text is dropped.</summary>
    bool IsAvailable { get; }

    /// <summary>Stops whatever is being spoken and starts speaking <paramref name="utterance"/>.</summary>
    void Speak(Utterance utterance);

    /// <summary>Stops whatever is being spoken.</summary>
    void Stop();

    /// <summary>Whether the last text asked for is still being spoken (or still on its way to the synthesiser).</summary>
    bool IsSpeaking { get; }
}

public static class SpeechExtensions
{
    /// <summary>Stops and starts speaking <paramref name="text"/> in the default voice at the usual rate.</summary>
    public static void Speak(this ISpeech speech, string text) => speech.Speak(new Utterance(text));
}
