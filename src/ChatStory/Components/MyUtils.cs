using System.Globalization;
using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>Short number text, rounding up and list shuffling.</summary>
public static class MyUtils
{
    /// <summary>Rounds <paramref name="input"/> up (towards positive infinity) to <paramref name="places"/> decimals.</summary>
    public static double RoundUp(double input, int places)
    {
        var multiplier = Math.Pow(10.0, places);
        return Math.Ceiling(input * multiplier) / multiplier;
    }

    /// <summary>
    /// Short text in the current culture's number format: thousands as "1.24K" (rounded up to two
    /// decimals), anything smaller as its whole part.
    /// </summary>
    public static string toString(float value)
    {
        if (value >= 1000)
        {
            var thousands = value / 1000f;
            return RoundUp(thousands, 2).ToString("G15", CultureInfo.CurrentCulture) + "K";
        }
        // Float-to-int conversion saturates beyond the int range.
        return ((int)value).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Shuffles <paramref name="ts"/> in place; lists of fewer than two items draw no number.</summary>
    public static void Shuffle<T>(IList<T> ts, IRandom random)
    {
        var count = ts.Count;
        for (var i = 0; i < count - 1; i++)
        {
            var r = random.Range(i, count);
            (ts[i], ts[r]) = (ts[r], ts[i]);
        }
    }
}
