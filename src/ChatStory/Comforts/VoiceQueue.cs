using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>What a spoken text is, which decides what it may replace.</summary>
public enum SpokenKind
{
    /// <summary>A text of the story (a line, the intro, the end text): never dropped for a later one.</summary>
    Story,

    /// <summary>A short state notice ("Sound off", "Autoplay speed 1.5x").</summary>
    Notice,

    /// <summary>The label of the control that got the focus.</summary>
    Control,

    /// <summary>Where the reader is ("Line 37 of 221, Matt").</summary>
    Place,

    /// <summary>The help's summary of every key.</summary>
    Help,
}

/// <summary>
/// Self-voicing's texts in turn: a text waits until the one before it has been spoken, so nothing that comes by
/// itself cuts anything off. Only <see cref="Interrupt"/> (the reader's own advance) and <see cref="Silence"/>
/// cut. A text that is not part of the story replaces an earlier one of its kind that is waiting or being
/// spoken (moving the focus twice says only the second label). Runs on the frame thread: <see cref="Update"/>
/// each frame hands the next text on once the synthesiser has finished the last.
/// </summary>
public sealed class VoiceQueue(ISpeech speech)
{
    private readonly List<(Utterance Utterance, SpokenKind Kind)> _waiting = new();
    private SpokenKind? _current;

    /// <summary>Whether anything is being spoken or waits to be.</summary>
    public bool Busy => _waiting.Count > 0 || Speaking;

    private bool Speaking => _current != null && speech.IsSpeaking;

    /// <summary>
    /// Whether the synthesiser finished the last text and <see cref="Update"/> has not seen it yet: the next text waits
    /// to be handed on (or the speech went quiet). A host that idles between frames runs one for it.
    /// </summary>
    public bool Ended => _current != null && !speech.IsSpeaking;

    /// <summary>Speaks <paramref name="utterance"/> once what is before it has been said.</summary>
    public void Say(Utterance utterance, SpokenKind kind)
    {
        if (kind != SpokenKind.Story)
        {
            _waiting.RemoveAll(w => w.Kind == kind);
            // The same kind being spoken: the newer text takes its place at once.
            if (_current == kind && Speaking)
            {
                Start(utterance, kind);
                return;
            }
        }
        _waiting.Add((utterance, kind));
        Update();
    }

    /// <summary>Drops everything waiting and speaks <paramref name="utterance"/> now, cutting off what is being said.</summary>
    public void Interrupt(Utterance utterance, SpokenKind kind)
    {
        _waiting.Clear();
        Start(utterance, kind);
    }

    /// <summary>Drops what waits of one kind and stops it if it is being spoken.</summary>
    public void Drop(SpokenKind kind)
    {
        _waiting.RemoveAll(w => w.Kind == kind);
        if (_current != kind || !Speaking) return;
        _current = null;
        speech.Stop();
        Update();
    }

    /// <summary>Drops everything and stops speaking.</summary>
    public void Silence()
    {
        _waiting.Clear();
        _current = null;
        speech.Stop();
    }

    /// <summary>Once the last text has been spoken, hands on the next one waiting.</summary>
    public void Update()
    {
        if (Speaking) return;
        _current = null;
        if (_waiting.Count == 0) return;
        var (utterance, kind) = _waiting[0];
        _waiting.RemoveAt(0);
        Start(utterance, kind);
    }

    private void Start(Utterance utterance, SpokenKind kind)
    {
        _current = kind;
        speech.Speak(utterance);
    }
}
