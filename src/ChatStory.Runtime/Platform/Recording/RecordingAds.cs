namespace ChatStory.Runtime;

/// <summary>Ads for tests and demos: never one ready, so nothing is ever shown and no completion comes.</summary>
public sealed class RecordingAds : IAds
{
    public bool IsInitialized { get; private set; }

    public event Action<string, string>? InterstitialCompleted { add { } remove { } }
    public event Action<string, string>? RewardedCompleted { add { } remove { } }
    public event Action<string, string>? RewardedSkipped { add { } remove { } }

    public void Initialize() => IsInitialized = true;

    public bool IsReady(AdFormat format) => false;

    public void Load(AdFormat format) { }

    public void Show(AdFormat format) { }

    public static string Name(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "rewarded";
}
