namespace ChatStory.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public const string DefaultPackageId = "com.elevenminutes.chatstory";
    public const string DefaultStoreHost = "store.example.com";

    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public int Fps { get; init; } = 60;
    public double Seconds { get; init; } = 30;
    public string? InputPath { get; init; }
    public string? TracePath { get; init; }
    /// <summary>Whether the built-in house ads load and show; off, no ad is ever ready and requests are only logged.</summary>
    public bool Ads { get; init; }
    public double AdLoadSeconds { get; init; } = 1;
    public double AdSeconds { get; init; } = 5;
    public string PackageId { get; init; } = DefaultPackageId;
    public string StoreHost { get; init; } = DefaultStoreHost;
    public int Seed { get; init; } = Environment.TickCount;
    public string? FontPath { get; init; }
    public bool Fullscreen { get; init; }
}
