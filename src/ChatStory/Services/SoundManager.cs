using ChatStory.Components;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>
/// The app's short sound cues, all played as one-shots through the service's own audio output. Each cue
/// follows the reader's sound setting, read when the cue starts: with sound off it still starts, at volume 0.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    private AudioOutput? audioSource;

    // Clips come with the service's template.
    internal AudioClip? _tap;
    internal AudioClip? _unlock;
    internal AudioClip? _horror;
    internal AudioClip? _alert;
    internal AudioClip? _softAlert;
    internal AudioClip? _ending;

    protected override void OnCreated() => makeInstance();

    public void makeInstance()
    {
        if (!LongLived.Register(ref instance, this)) return;
        audioSource = GetComponent<AudioOutput>();
    }

    public void tap() => Play(_tap);
    public void unlock() => Play(_unlock);
    public void horror() => Play(_horror);
    public void alert() => Play(_alert);
    public void softAlert() => Play(_softAlert);
    public void ending() => Play(_ending);

    private void Play(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.volume = DataManager.instance!.data.uiData.soundFlag ? 1f : 0f;
        audioSource.PlayOneShot(clip);
    }
}
