/*
 * Covers the number formatting, rounding and shuffling helpers of MyUtils. Formatting depends on
 * the current culture, so those tests run inside InCulture, which sets a culture and puts the old
 * one back. The shuffle tests pass in a ScriptedRandom, which makes the result predictable and
 * records the range asked for at each draw.
 */
using System.Globalization;
using ChatStory.Components;
using ChatStory.Runtime;

namespace ChatStory.Tests.Components;

public class MyUtilsTests
{
    /// <summary>
    /// Below 1000 the fraction is cut off, so 999.9 gives 999. From 1000 the value is divided by
    /// 1000 and rounded up to two places: 1234 becomes 1.234, then 1.24K, and 9999 becomes 9.999,
    /// then 10K. There is no larger unit, so a million reads 1000K.
    /// </summary>
    [Theory]
    [InlineData(999.9f, "999")]
    [InlineData(-5.7f, "-5")]
    [InlineData(1000f, "1K")]
    [InlineData(1234f, "1.24K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(9999f, "10K")]
    [InlineData(1000000f, "1000K")]
    [InlineData(0f, "0")]
    [InlineData(-3e9f, "-2147483648")] // saturates at the int range
    public void toString_in_english(float value, string expected)
    {
        var text = InCulture("en-US", () => MyUtils.toString(value));

        Assert.Equal(expected, text);
    }

    [Fact]
    public void toString_uses_the_current_decimal_separator()
    {
        Assert.Equal("1,24K", InCulture("de-DE", () => MyUtils.toString(1234f)));
    }

    /// <summary>
    /// Up means towards positive infinity, so negatives shrink in size: -1.234 gives -1.23 and -1.5
    /// gives -1. A value that already fits, such as 1.24, must not be pushed up a step.
    /// </summary>
    [Theory]
    [InlineData(1.234, 2, 1.24)]
    [InlineData(-1.234, 2, -1.23)]
    [InlineData(1.5, 0, 2.0)]
    [InlineData(1.24, 2, 1.24)]
    [InlineData(-1.5, 0, -1.0)]
    public void RoundUp_rounds_towards_positive_infinity(double input, int places, double expected)
    {
        Assert.Equal(expected, MyUtils.RoundUp(input, places));
    }

    [Theory]
    [InlineData(new[] { 0 }, "a b")]
    [InlineData(new[] { 1 }, "b a")]
    public void Shuffle_of_two_items_draws_once_from_0_to_2_and_swaps_on_1(int[] draws, string expected)
    {
        var random = new ScriptedRandom(draws);
        var items = new List<string> { "a", "b" };

        MyUtils.Shuffle(items, random);

        Assert.Equal(expected, string.Join(" ", items));
        Assert.Equal([(0, 2)], random.Ranges);
    }

    [Fact]
    public void Shuffle_swaps_each_position_with_a_draw_from_the_rest()
    {
        // Position 0 swaps with 3 (d b c a), position 1 with itself, position 2 with 3 (d b a c).
        // The last position has nothing left to swap with, so four items take three draws.
        var random = new ScriptedRandom([3, 1, 3]);
        var items = new List<string> { "a", "b", "c", "d" };

        MyUtils.Shuffle(items, random);

        Assert.Equal(["d", "b", "a", "c"], items);
        Assert.Equal([(0, 4), (1, 4), (2, 4)], random.Ranges);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_fewer_than_two_items_draws_nothing(int count)
    {
        var random = new ScriptedRandom([]);
        var items = Enumerable.Range(0, count).ToList();

        MyUtils.Shuffle(items, random);

        Assert.Equal(Enumerable.Range(0, count), items);
        Assert.Empty(random.Ranges);
    }

    private static T InCulture<T>(string name, Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        // The finally restores the culture even when the body throws, so later tests on this
        // thread are not affected.
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>Hands out scripted values and records the range of every draw.</summary>
    private sealed class ScriptedRandom(IEnumerable<int> values) : IRandom
    {
        private readonly Queue<int> _values = new(values);

        public List<(int Low, int High)> Ranges { get; } = new();

        public int Range(int low, int high)
        {
            Ranges.Add((low, high));
            // Dequeue throws on an empty queue, so a draw beyond the script fails the test.
            return _values.Dequeue();
        }
    }
}
