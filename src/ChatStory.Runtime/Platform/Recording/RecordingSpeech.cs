namespace ChatStory.Runtime;

/// <summary>Speech that says nothing and records every text; <see cref="IsAvailable"/> is as given.</summary>
public sealed class RecordingSpeech(bool available = true) : ISpeech
{
    public const string StopMark = "<stop>";

    public bool IsAvailable { get; set; } = available;

    /// <summary>Every text asked for, in order, with <see cref="StopMark"/> where a stop came.</summary>
    public List<string> Said { get; } = new();

    public void Speak(string text) => Said.Add(text);

    public void Stop() => Said.Add(StopMark);
}
