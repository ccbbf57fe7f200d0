using System.Globalization;

namespace ChatStory.Comforts;

/// <summary>
/// How long autoplay lets a line stand before it taps next: a reading pause that grows with the line's length,
/// divided by the reader's speed. The speeds are a few fixed steps; <see cref="DefaultStep"/> reads at 1x.
/// </summary>
public static class AutoplayPace
{
    public const double BaseSeconds = 1.2;
    public const double SecondsPerCharacter = 0.045;

    /// <summary>Reading speeds, slowest first.</summary>
    public static readonly double[] Speeds = [0.5, 0.75, 1, 1.5, 2];

    public const int DefaultStep = 2;

    public static int Clamp(int step) => Math.Clamp(step, 0, Speeds.Length - 1);

    /// <summary>Seconds to wait after a line of <paramref name="text"/> at speed step <paramref name="step"/>.</summary>
    public static double PauseAfter(string text, int step) =>
        (BaseSeconds + SecondsPerCharacter * text.Length) / Speeds[Clamp(step)];

    /// <summary>The speed as the reader sees it: "1x", "1.5x".</summary>
    public static string SpeedText(int step) => Speeds[Clamp(step)].ToString("0.##", CultureInfo.InvariantCulture) + "x";
}
