namespace ChatStory.Runtime;

/// <summary>An audio output on a node: one clip that it plays (music), plus one-shots mixed over it.</summary>
public sealed class AudioOutput : Component
{
    private float _volume = 1f;
    private bool _playing;

    public AudioClip? clip;
    public bool loop;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_playing) Platform.Audio.SetVolume(this, _volume);
        }
    }

    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        Platform.Audio.Play(this, clip, _volume, loop);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Platform.Audio.Stop(this);
    }

    /// <summary>Plays a clip once at this output's volume, over anything already sounding.</summary>
    public void PlayOneShot(AudioClip oneShot) => Platform.Audio.PlayOneShot(oneShot, _volume);

    protected internal override void OnDisabled() => Stop();
}
