/*
 * Gathers raw readings of one figure and turns them into order statistics and report text. Add
 * only appends; each statistic sorts a fresh copy when read, so adding and reading can be mixed.
 * The static helpers convert Stopwatch ticks and format text alike under every culture.
 */
using System.Diagnostics;
using System.Globalization;

namespace ChatStory.Bench;

/// <summary>Measurements of one figure, summarised as a median with a spread.</summary>
internal sealed class Samples(string unit)
{
    private readonly List<double> _values = new();

    public string Unit { get; } = unit;
    public int Count => _values.Count;

    public void Add(double value) => _values.Add(value);

    public double Median => Percentile(50);
    public double Min => Sorted()[0];
    public double Max => Sorted()[^1];

    /// <summary>The nearest-rank percentile, 0..100.</summary>
    public double Percentile(double p)
    {
        var sorted = Sorted();
        // With 10 samples, p = 50 gives index 4, the lower middle value rather than a mean of two;
        // p = 99 gives index 9, the largest.
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        // p = 0 yields rank -1, which the clamp lifts to the smallest sample.
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>"median U (p10..p90 a..b)"</summary>
    public string MedianP10P90(string format = "0.0") =>
        Invariant($"{Median.ToString(format, CultureInfo.InvariantCulture)} {Unit} (p10..p90 {Percentile(10).ToString(format, CultureInfo.InvariantCulture)}..{Percentile(90).ToString(format, CultureInfo.InvariantCulture)})");

    /// <summary>"median U (min..max a..b)"</summary>
    public string MedianMinMax(string format = "0.0") =>
        Invariant($"{Median.ToString(format, CultureInfo.InvariantCulture)} {Unit} (min..max {Min.ToString(format, CultureInfo.InvariantCulture)}..{Max.ToString(format, CultureInfo.InvariantCulture)})");

    /// <summary>
    /// The double factor 1e6 comes before the division, so fractions of a microsecond survive.
    /// </summary>
    public static double Microseconds(long startTimestamp, long endTimestamp) =>
        (endTimestamp - startTimestamp) * 1e6 / Stopwatch.Frequency;

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private double[] Sorted()
    {
        // Every statistic and summary passes through here, so each needs at least one Add first.
        if (_values.Count == 0) throw new InvalidOperationException("no samples");
        var sorted = _values.ToArray();
        Array.Sort(sorted);
        return sorted;
    }
}
