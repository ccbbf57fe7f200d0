namespace ChatStory.Runtime;

/// <summary>An ad provider that a test drives by hand: it says what is ready and raises events on request.</summary>
public sealed class RecordingAds(ITrace? trace = null) : IAds
{
    private readonly ITrace _trace = trace ?? NullTrace.Instance;

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public HashSet<AdFormat> Ready { get; } = new();
    public List<string> Calls { get; } = new();

    public event Action<string, string>? InterstitialCompleted;
    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;

    public void Initialize()
    {
        IsInitialized = true;
        InitializeCalls++;
        Calls.Add("initialize");
    }

    public bool IsReady(AdFormat format) => Ready.Contains(format);

    public void Load(AdFormat format)
    {
        Calls.Add($"load {format}");
        _trace.Write("ad", ("action", "load"), ("format", Name(format)));
    }

    public void Show(AdFormat format)
    {
        Calls.Add($"show {format}");
        _trace.Write("ad", ("action", "show"), ("format", Name(format)));
    }

    public void CompleteInterstitial() => InterstitialCompleted?.Invoke("test", "default");
    public void CompleteRewarded() => RewardedCompleted?.Invoke("test", "default");
    public void SkipRewarded() => RewardedSkipped?.Invoke("test", "default");

    public int Subscribers =>
        (InterstitialCompleted?.GetInvocationList().Length ?? 0)
        + (RewardedCompleted?.GetInvocationList().Length ?? 0)
        + (RewardedSkipped?.GetInvocationList().Length ?? 0);

    public static string Name(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "rewarded";
}
