namespace ChatStory.Runtime;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>The advertising provider. Events are raised on the frame thread.</summary>
public interface IAds
{
    bool IsInitialized { get; }
    void Initialize();

    bool IsReady(AdFormat format);
    void Load(AdFormat format);

    /// <summary>Shows the loaded ad full screen; returns at once, completion comes as an event.</summary>
    void Show(AdFormat format);

    /// <summary>An interstitial was shown and closed (network, placement).</summary>
    event Action<string, string>? InterstitialCompleted;

    /// <summary>A rewarded ad was watched to the end (network, placement).</summary>
    event Action<string, string>? RewardedCompleted;

    /// <summary>A rewarded ad was skipped (network, placement).</summary>
    event Action<string, string>? RewardedSkipped;
}
