namespace ChatStory.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public const string DefaultPackageId = "com.elevenminutes.chatstory";
    public const string DefaultStoreHost = "store.example.com";

    /// <summary>The longest time, in seconds, any option or script wait may ask for: one day.</summary>
    public const double LongestSeconds = 86_400;

    /// <summary>A number of seconds from 0 to <see cref="LongestSeconds"/>, in invariant notation.</summary>
    public static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
        && seconds is >= 0 and <= LongestSeconds;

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
