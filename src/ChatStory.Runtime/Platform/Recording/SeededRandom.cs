/*
 * Wraps System.Random, so equal seeds with equal call sequences repeat their values.
 */
namespace ChatStory.Runtime;

/// <summary>A seeded generator that records every draw.</summary>
public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random _random = new(seed);

    public List<(int Low, int High, int Value)> Draws { get; } = new();

    public int Range(int low, int high)
    {
        // Next excludes high: Range(0, 3) yields 0, 1 or 2.
        var v = _random.Next(low, high);
        Draws.Add((low, high, v));
        return v;
    }
}
