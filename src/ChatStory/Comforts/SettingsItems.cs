/*
 * Describes each adjustable setting as data plus four delegates, so the panel can show and change
 * them all with the same code. A tap or arrow key asks Stepped for the neighbouring value and
 * hands it to ReaderComforts.Change, which calls Set only when the value differs from Get. Nothing
 * is cached here: each delegate reads the comforts afresh, so a change made by a shortcut key
 * shows up too.
 */
using System.Globalization;

namespace ChatStory.Comforts;

/// <summary>
/// One item of the settings panel: its name (as traced and tapped, "setting-" and the name), its title, the values
/// it steps through in order, how a value reads, and how it is read and changed on the reader's comforts.
/// </summary>
public sealed record SettingsItem(string Name, string Title, Func<ReaderComforts, float[]> Values, Func<ReaderComforts, float, string> Text,
    Func<ReaderComforts, float> Get, Action<ReaderComforts, float> Set)
{
    public const string ControlPrefix = "setting-";

    public string ControlName => ControlPrefix + Name;

    /// <summary>The value <paramref name="step"/> places on from the current one; wrapping round when <paramref name="wrap"/>.</summary>
    public float Stepped(ReaderComforts comforts, int step, bool wrap)
    {
        // Must be non-empty and ascending: the fallback search below takes the last smaller value
        // as the nearest one.
        var values = Values(comforts);
        var current = Get(comforts);
        var at = Array.FindIndex(values, v => Math.Abs(v - current) < 0.001f);
        // A stored value may lie between or beyond the steps. Line spacing accepts up to 200 but
        // steps end at 150, so 200 counts as standing on 150; a value below them all counts as the
        // first.
        if (at < 0) at = Array.FindLastIndex(values, v => v < current) is var below && below >= 0 ? below : 0;
        var next = at + step;
        // The remainder of a negative number is negative in C#, hence the added length: from 0 one
        // step back of 5 gives -1, then 4.
        next = wrap ? (next % values.Length + values.Length) % values.Length : Math.Clamp(next, 0, values.Length - 1);
        return values[next];
    }
}

/// <summary>The settings panel's items, in the order shown.</summary>
public static class SettingsItems
{
    /// <summary>
    /// Positions are the stored numbers, so reordering changes what a saved theme means; ApplyLook
    /// resolves 3 to one of the first three.
    /// </summary>
    public static readonly string[] ThemeNames = ["Dark", "Light", "High contrast", "Follow the desktop"];
    public static readonly string[] MotionNames = ["As the desktop", "Off", "On"];

    private static string Percent(float v) => v.ToString("0", CultureInfo.InvariantCulture) + " %";
    private static string OnOff(float v) => v >= 0.5f ? "On" : "Off";
    /// <summary>
    /// Gives exactly 0 or 1, so Stepped finds a switch's state among its values.
    /// </summary>
    private static float Flag(bool on) => on ? 1 : 0;

    /// <summary>
    /// The self-voicing and speaker-voices setters compare first because the comforts offer only a
    /// toggle, which would otherwise flip a value already right. Font is capped on reading: a
    /// stored 3 with two faces shows as 1, and the preference stays untouched.
    /// </summary>
    public static readonly IReadOnlyList<SettingsItem> All =
    [
        new("textSize", "Text size", _ => [100, 125, 150, 175, 200], (_, v) => Percent(v),
            c => c.Stored(ReaderSettings.TextSize), (c, v) => c.Store(ReaderSettings.TextSize, v)),
        new("lineSpacing", "Line spacing", _ => [100, 125, 150], (_, v) => Percent(v),
            c => c.Stored(ReaderSettings.LineSpacing), (c, v) => c.Store(ReaderSettings.LineSpacing, v)),
        new("font", "Font", c => Enumerable.Range(0, c.Fonts.Count).Select(i => (float)i).ToArray(), (c, v) => c.Fonts[Math.Clamp((int)v, 0, c.Fonts.Count - 1)].Name,
            c => Math.Min(c.Stored(ReaderSettings.Font), c.Fonts.Count - 1), (c, v) => c.Store(ReaderSettings.Font, v)),
        new("theme", "Theme", _ => [0, 1, 2, 3], (_, v) => ThemeNames[(int)v],
            c => c.Stored(ReaderSettings.Theme), (c, v) => c.Store(ReaderSettings.Theme, v)),
        new("reducedMotion", "Reduced motion", _ => [0, 1, 2], (c, v) => v == 0 ? $"As the desktop ({(c.Desktop.ReduceMotion ? "on" : "off")})" : MotionNames[(int)v],
            c => c.Stored(ReaderSettings.ReducedMotion), (c, v) => c.Store(ReaderSettings.ReducedMotion, v)),
        new("autoplay", "Autoplay", _ => [0, 1], (_, v) => OnOff(v), c => Flag(c.AutoplayOn), (c, v) => c.SetAutoplay(v >= 0.5f)),
        new("autoplaySpeed", "Autoplay speed", _ => Enumerable.Range(0, AutoplayPace.Speeds.Length).Select(i => (float)i).ToArray(),
            (_, v) => AutoplayPace.SpeedText((int)v), c => c.AutoplaySpeed, (c, v) => c.SetAutoplaySpeed((int)v)),
        new("volume", "Volume", _ => [0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100], (_, v) => Percent(v),
            c => c.Stored(ReaderSettings.Volume), (c, v) => c.Store(ReaderSettings.Volume, v)),
        new("selfVoicing", "Self-voicing", _ => [0, 1], (_, v) => OnOff(v), c => Flag(c.SelfVoicing),
            (c, v) => { if (c.SelfVoicing != v >= 0.5f) c.ToggleSelfVoicing(); }),
        new("speakerVoices", "Speaker voices", _ => [0, 1], (_, v) => OnOff(v), c => Flag(c.SpeakerVoices),
            (c, v) => { if (c.SpeakerVoices != v >= 0.5f) c.ToggleSpeakerVoices(); }),
        new("speechRate", "Speech rate", _ => Enumerable.Range(0, ReaderComforts.SpeechRates.Length).Select(i => (float)i).ToArray(),
            (_, v) => Runtime.SpeechPace.RateText(ReaderComforts.SpeechRates[(int)v]), c => c.SpeechRateStep, (c, v) => c.SetSpeechRate((int)v)),
    ];
}
