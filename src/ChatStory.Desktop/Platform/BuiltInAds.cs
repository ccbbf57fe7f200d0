using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>
/// The built-in ad provider: house ads for the app itself. It loads an interstitial and a rewarded ad
/// when initialised and again after each show; a load takes <see cref="LoadSeconds"/>. A shown ad stays
/// up until it is closed (or, when <see cref="AutoCloseSeconds"/> is set, until that time has passed),
/// and then raises its completion. Disabled, it never has an ad ready. Time comes from <see cref="Update"/>,
/// which the host calls inside every frame, so events arrive on the frame thread.
/// </summary>
public sealed class BuiltInAds(ITrace trace, bool enabled, double loadSeconds, double? autoCloseSeconds) : IAds
{
    private readonly Dictionary<AdFormat, double> _loadingUntil = new();
    private readonly HashSet<AdFormat> _ready = new();
    private double _now;

    public double LoadSeconds { get; } = loadSeconds;
    public double? AutoCloseSeconds { get; } = autoCloseSeconds;
    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen and when it went up, if any.</summary>
    public (AdFormat Format, double Since)? Showing { get; private set; }

    public event Action<string, string>? InterstitialCompleted;
    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Load(AdFormat.Interstitial);
        Load(AdFormat.Rewarded);
    }

    public bool IsReady(AdFormat format) => _ready.Contains(format);

    public void Load(AdFormat format)
    {
        trace.Write("ad", ("action", "load"), ("format", RecordingAds.Name(format)));
        if (!enabled || _ready.Contains(format) || _loadingUntil.ContainsKey(format)) return;
        _loadingUntil[format] = _now + LoadSeconds;
    }

    /// <summary>
    /// Shows the loaded ad of that format. With nothing loaded, or while an ad is up (one covers the screen at a
    /// time), nothing is shown and a loaded ad stays loaded for a later show; such a request is traced as ignored.
    /// </summary>
    public void Show(AdFormat format)
    {
        if (Showing != null || !_ready.Remove(format))
        {
            trace.Write("ad", ("action", "show"), ("format", RecordingAds.Name(format)), ("ignored", true));
            return;
        }
        Showing = (format, _now);
        trace.Write("ad", ("action", "show"), ("format", RecordingAds.Name(format)));
    }

    /// <summary>Closes the ad on screen; false when none is up.</summary>
    public bool Close()
    {
        if (Showing is not { } shown) return false;
        Showing = null;
        var watched = AutoCloseSeconds is not { } full || _now - shown.Since >= full - 1e-9;
        if (shown.Format == AdFormat.Interstitial)
        {
            trace.Write("ad", ("action", "completed"), ("format", "interstitial"));
            InterstitialCompleted?.Invoke("house", "default");
        }
        else if (watched)
        {
            trace.Write("ad", ("action", "completed"), ("format", "rewarded"));
            RewardedCompleted?.Invoke("house", "default");
        }
        else
        {
            trace.Write("ad", ("action", "skipped"), ("format", "rewarded"));
            RewardedSkipped?.Invoke("house", "default");
        }
        Load(shown.Format);
        return true;
    }

    /// <summary>Advances the provider to <paramref name="now"/>: finishes loads and closes an ad whose time is up.</summary>
    public void Update(double now)
    {
        _now = now;
        foreach (var (format, until) in _loadingUntil.ToArray())
        {
            if (now + 1e-9 < until) continue;
            _loadingUntil.Remove(format);
            _ready.Add(format);
        }
        if (Showing is { } shown && AutoCloseSeconds is { } auto && now - shown.Since >= auto - 1e-9) Close();
    }
}
