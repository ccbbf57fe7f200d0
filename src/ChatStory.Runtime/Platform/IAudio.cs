namespace ChatStory.Runtime;

/// <summary>The sound device: looping or one-shot playback of clips and the master volume.</summary>
public interface IAudio
{
    /// <summary>The master output volume, 0 to 1, applied over every sound.</summary>
    float ListenerVolume { get; set; }

    /// <summary>
    /// The reader's own mute over everything: while it is on nothing sounds, and <see cref="ListenerVolume"/>
    /// keeps whatever the app sets, which takes effect again when the mute comes off.
    /// </summary>
    bool Muted { get; set; }

    /// <summary>The reader's own volume over everything, 0 to 1 (1 unless the reader lowers it), beside the mute and over <see cref="ListenerVolume"/>.</summary>
    float ReaderVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> on an output (music); a later call for the same output replaces it.</summary>
    void Play(object output, AudioClip clip, float volume, bool loop);

    /// <summary>Changes the volume of what an output is playing.</summary>
    void SetVolume(object output, float volume);

    /// <summary>Stops what an output is playing.</summary>
    void Stop(object output);

    /// <summary>Plays a clip once over whatever plays; overlapping one-shots never cut each other off.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}
