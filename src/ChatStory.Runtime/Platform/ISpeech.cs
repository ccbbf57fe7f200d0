namespace ChatStory.Runtime;

/// <summary>
/// The desktop's speech synthesiser: speaks one text at a time, a new text cutting off the one still
/// being spoken. Calls return at once; nothing is reported back.
/// </summary>
public interface ISpeech
{
    /// <summary>Whether the system has a synthesiser; without one every text is dropped.</summary>
    bool IsAvailable { get; }

    /// <summary>Stops whatever is being spoken and starts speaking <paramref name="text"/>.</summary>
    void Speak(string text);

    /// <summary>Stops whatever is being spoken.</summary>
    void Stop();
}
