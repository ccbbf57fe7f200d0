using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>
/// One of the reader's own settings, kept in the preferences under <see cref="Key"/> as a number. A value
/// that is missing, not a number or outside <see cref="Min"/>..<see cref="Max"/> reads as <see cref="Default"/>.
/// A switch is a number from 0 (off) to 1 (on).
/// </summary>
public sealed record Setting(string Key, float Default, float Min, float Max)
{
    public static Setting Switch(string key, bool on = false) => new(key, on ? 1 : 0, 0, 1);

    public static Setting Number(string key, float fallback, float min, float max) => new(key, fallback, min, max);

    public bool Accepts(float value) => float.IsFinite(value) && value >= Min && value <= Max;
}

/// <summary>
/// The reader's comfort settings, kept in the preferences beside the app's own values and read at start.
/// One line per setting; with every setting at its default the app behaves as it does without them.
/// </summary>
public static class ReaderSettings
{
    public static readonly Setting Muted = Setting.Switch("muted");
    public static readonly Setting SelfVoicing = Setting.Switch("selfVoicing");
    public static readonly Setting Fullscreen = Setting.Switch("fullscreen");
    public static readonly Setting Autoplay = Setting.Switch("autoplay");

    /// <summary>Self-voicing speaks each speaker in a voice of their own.</summary>
    public static readonly Setting SpeakerVoices = Setting.Switch("speakerVoices");

    /// <summary>Self-voicing's speech rate, as a step of <see cref="ReaderComforts.SpeechRates"/>.</summary>
    public static readonly Setting SpeechRate =
        Setting.Number("speechRate", ReaderComforts.DefaultSpeechRateStep, 0, ReaderComforts.SpeechRates.Length - 1);

    /// <summary>Autoplay's reading speed, as a step of <see cref="AutoplayPace.Speeds"/>.</summary>
    public static readonly Setting AutoplaySpeed =
        Setting.Number("autoplaySpeed", AutoplayPace.DefaultStep, 0, AutoplayPace.Speeds.Length - 1);

    /// <summary>The story's text size in percent of its written size, and its line spacing in percent of the written spacing.</summary>
    public static readonly Setting TextSize = Setting.Number("textSize", 100, 100, 200);
    public static readonly Setting LineSpacing = Setting.Number("lineSpacing", 100, 100, 200);

    /// <summary>The story's face: a position in the reader's list of faces (0, the default face, first).</summary>
    public static readonly Setting Font = Setting.Number("font", 0, 0, 3);

    /// <summary>The colour scheme: a position in <see cref="SettingsItems.ThemeNames"/> (0, the app's dark look, first).</summary>
    public static readonly Setting Theme = Setting.Number("theme", 0, 0, 3);

    /// <summary>Reduced motion: 0 as the desktop says (off without a desktop's word), 1 off, 2 on.</summary>
    public static readonly Setting ReducedMotion = Setting.Number("reducedMotion", 0, 0, 2);

    /// <summary>Whether the intro has said once that F1 or ? lists every key.</summary>
    public static readonly Setting KeysHinted = Setting.Switch("keysHinted");

    /// <summary>The reader's volume over all sound, in percent.</summary>
    public static readonly Setting Volume = Setting.Number("volume", 100, 0, 100);

    // The window's last place and client size in screen units; absent until a window has closed once.
    public static readonly Setting WindowX = Setting.Number("windowX", float.NaN, -100_000, 100_000);
    public static readonly Setting WindowY = Setting.Number("windowY", float.NaN, -100_000, 100_000);
    public static readonly Setting WindowWidth = Setting.Number("windowWidth", float.NaN, 1, 100_000);
    public static readonly Setting WindowHeight = Setting.Number("windowHeight", float.NaN, 1, 100_000);

    /// <summary>The stored value when it is acceptable, else the setting's default.</summary>
    public static float Get(this IPreferences preferences, Setting setting) =>
        preferences.Stored(setting) is { } value ? value : setting.Default;

    /// <summary>Whether a switch is on (a number setting: whether it is at least half way to its maximum).</summary>
    public static bool IsOn(this IPreferences preferences, Setting setting) =>
        preferences.Get(setting) >= setting.Min + (setting.Max - setting.Min) / 2;

    /// <summary>The stored value when there is an acceptable one; null otherwise.</summary>
    public static float? Stored(this IPreferences preferences, Setting setting)
    {
        if (!preferences.HasKey(setting.Key)) return null;
        var value = preferences.GetFloat(setting.Key, setting.Default);
        return setting.Accepts(value) ? value : null;
    }

    /// <summary>Stores a value, brought within the setting's bounds; an unchanged value is not written again.</summary>
    public static void Set(this IPreferences preferences, Setting setting, float value)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, setting.Min, setting.Max);
        if (preferences.Stored(setting) == value) return;
        preferences.SetFloat(setting.Key, value);
    }

    public static void Set(this IPreferences preferences, Setting setting, bool on) =>
        preferences.Set(setting, on ? setting.Max : setting.Min);
}
