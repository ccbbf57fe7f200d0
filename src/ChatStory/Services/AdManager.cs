/*
 * Answers an ad request by asking the provider whether that format is ready: a ready ad is shown,
 * otherwise a load is started and this request shows no ad. An interstitial runs from
 * showInterstitial through the delayed _showAd to the provider's completed event, which brings the
 * volume back. OnCreated has to run before OnEnabled, because the handlers attach to the provider
 * it stores.
 */
using ChatStory.Components;
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Services;

/// <summary>
/// Interstitial and rewarded ads through the ad provider. While an interstitial is on its way and on
/// screen the app's audio is muted (when the reader's sound is on), and it comes back when the ad closes.
/// </summary>
public sealed class AdManager : MvcBehaviour
{
    public const double ShowDelaySeconds = 2;

    public static AdManager? instance;

    private IAds? _ads;

    protected override void OnCreated()
    {
        var ads = Platform.Ads;
        // Set before registration, so code that reaches the manager through instance finds the
        // provider in place.
        _ads = ads;
        makeInstance();
        // A duplicate still makes sure the provider is up.
        if (!ads.IsInitialized) ads.Initialize();
    }

    public void makeInstance() => LongLived.Register(ref instance, this);

    protected override void OnEnabled()
    {
        _ads!.RewardedSkipped += OnRewardedAdSkipped;
        _ads.RewardedCompleted += OnRewardedAdCompleted;
        _ads.InterstitialCompleted += OnInterstitialAdCompleted;
    }

    /// <summary>
    /// Mirrors OnEnabled; a handler left attached would run twice per event after the next
    /// enabling.
    /// </summary>
    protected override void OnDisabled()
    {
        _ads!.RewardedSkipped -= OnRewardedAdSkipped;
        _ads.RewardedCompleted -= OnRewardedAdCompleted;
        _ads.InterstitialCompleted -= OnInterstitialAdCompleted;
    }

    private static bool SoundOn => DataManager.instance!.data.uiData.soundFlag;

    public void showInterstitial()
    {
        if (_ads!.IsReady(AdFormat.Interstitial))
        {
            AdOverlay.instance?.show();
            if (SoundOn) Platform.Audio.ListenerVolume = 0f;
            Invoke(nameof(_showAd), ShowDelaySeconds);
            return;
        }
        // Nothing is covered or muted on this path; the load can only serve a later request.
        _ads.Load(AdFormat.Interstitial);
        Platform.Log.Write("Ads not available");
    }

    private void _showAd()
    {
        _ads!.Show(AdFormat.Interstitial);
        Platform.Log.Write("ShowInterstitialAd()");
        // The cover goes once the show is requested, while the volume waits for the completed
        // event.
        hideOverlay();
    }

    /// <summary>
    /// Maps the name showInterstitial passes to Invoke onto its method; another delayed call needs
    /// its own case here.
    /// </summary>
    protected override Action? NamedOperation(string name) => name == nameof(_showAd) ? _showAd : base.NamedOperation(name);

    private void hideOverlay() => AdOverlay.instance?.close();

    public bool isRewardedVideoAvailable() => _ads!.IsReady(AdFormat.Rewarded);

    public void showRewardedVideo()
    {
        if (_ads!.IsReady(AdFormat.Rewarded))
        {
            _ads.Show(AdFormat.Rewarded);
            Platform.Log.Write("showRewardedVideo()");
            return;
        }
        _ads.Load(AdFormat.Rewarded);
        StubManager.instance?.popup("Rewarded Ad Not Available, Try Later.");
    }

    private void OnInterstitialAdCompleted(string network, string placement)
    {
        Platform.Log.Write("Interstitial ad has been shown+closed.");
        if (SoundOn) Platform.Audio.ListenerVolume = 1f;
    }

    private void OnRewardedAdCompleted(string network, string placement) =>
        Platform.Log.Write("OnRewardedAdCompleted()");

    private void OnRewardedAdSkipped(string network, string placement) =>
        StubManager.instance?.popup("Skipping Rewarded Ad won't give any reward");
}
