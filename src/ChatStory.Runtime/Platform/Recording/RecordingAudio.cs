namespace ChatStory.Runtime;

/// <summary>Audio that plays nothing and records every cue, music start and volume change.</summary>
/// <remarks>With <paramref name="keep"/> false nothing is kept in memory (long runs only trace).</remarks>
public sealed class RecordingAudio(ITrace? trace = null, bool keep = true) : IAudio
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;
    private float _listener = 1f;
    private bool _muted;

    public List<(string Cue, float Volume)> Cues { get; } = new();
    public List<(string Clip, float Volume)> Music { get; } = new();
    public List<float> ListenerChanges { get; } = new();

    public float ListenerVolume
    {
        get => _listener;
        set
        {
            _listener = value;
            if (keep) ListenerChanges.Add(value);
            _trace.Write("listenerVolume", ("value", value));
        }
    }

    public bool Muted
    {
        get => _muted;
        set => _muted = value;
    }

    public float ReaderVolume { get; set; } = 1f;

    /// <summary>What the master output would be at: 0 while muted, else the listener volume at the reader's volume.</summary>
    public float OutputVolume => _muted ? 0f : _listener * ReaderVolume;

    public void Play(object output, AudioClip clip, float volume, bool loop)
    {
        if (keep) Music.Add((clip.Name, volume));
        _trace.Write("music", ("clip", clip.Name), ("volume", volume));
    }

    public void SetVolume(object output, float volume) { }

    public void Stop(object output) { }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (keep) Cues.Add((clip.Name, volume));
        _trace.Write("sound", ("cue", clip.Name), ("volume", volume));
    }
}
