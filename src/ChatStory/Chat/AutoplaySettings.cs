using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// Whether autoplay is on and at which speed step, kept in the preferences so that they hold across chat visits and
/// launches. Read once; nothing is written until the reader changes one.
/// </summary>
public sealed class AutoplaySettings(IPreferences preferences)
{
    public const string OnKey = "autoplay";
    public const string SpeedKey = "autoplaySpeed";

    private bool _on = preferences.GetFloat(OnKey, 0) >= 0.5f;
    private int _speed = Step(preferences.GetFloat(SpeedKey, AutoplayPace.DefaultStep));

    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            preferences.SetFloat(OnKey, value ? 1 : 0);
        }
    }

    public int Speed
    {
        get => _speed;
        set
        {
            _speed = AutoplayPace.Clamp(value);
            preferences.SetFloat(SpeedKey, _speed);
        }
    }

    private static int Step(float stored) => float.IsFinite(stored) ? (int)MathF.Round(Math.Clamp(stored, 0, AutoplayPace.Speeds.Length - 1)) : AutoplayPace.DefaultStep;
}
