using System.Collections;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Screens;

/// <summary>
/// The boot screen: plays the boot music, fills the progress bar, creates every long-lived service once,
/// in binding order, and hands over to the intro screen.
/// </summary>
public sealed class Loader : Component
{
    public const string key = "chatData";
    public const string MusicVolumeKey = "LMusicVol";

    // Filled by the boot screen's layout.
    public ProgressBar slider = null!;
    public Template stubManager = null!;
    public Template dataManager = null!;
    public Template soundManager = null!;
    public Template rateManager = null!;
    public Template adOverlay = null!;

    protected override void OnCreated()
    {
        var music = GetComponent<AudioOutput>()!;
        if (Platform.SaveStore.Exists(key))
        {
            music.volume = StoredVolume(Platform.Preferences.GetFloat(MusicVolumeKey, 0f));
        }
        else
        {
            music.volume = 1f;
            Platform.Preferences.SetFloat(MusicVolumeKey, 1f);
        }
        music.Play();
    }

    // A stored volume that is not a number from 0 to 1 (a hand-edited or damaged preferences file)
    // counts as no stored volume at all.
    private static float StoredVolume(float stored) => float.IsFinite(stored) && stored is >= 0f and <= 1f ? stored : 0f;

    protected override void OnStarted() => StartRoutine(loadManagers());

    public IEnumerator loadManagers()
    {
        yield return Wait.ForSeconds(0.01);
        if (slider.value < 1f)
        {
            yield return Wait.ForSeconds(0.01);
            while (true)
            {
                var dt = World.DeltaTime;
                slider.value = (dt / 100f + 0.005f) + slider.value;
                // Later services use earlier ones while they are created: keep this order.
                if (!DataManager.instance.IsLive(World)) World.Instantiate(dataManager);
                if (!SoundManager.instance.IsLive(World)) World.Instantiate(soundManager);
                if (!StubManager.instance.IsLive(World)) World.Instantiate(stubManager);
                if (!Rate.instance.IsLive(World)) World.Instantiate(rateManager);
                if (!AdOverlay.instance.IsLive(World)) World.Instantiate(adOverlay);
                if (slider.value >= 1f) break;
                yield return Wait.ForSeconds(0.01);
            }
        }
        World.ReleaseUnusedResources();
        World.OpenScreen(ScreenNames.Intro);
    }
}
