namespace ChatStory.Runtime;

/// <summary>A bar whose value runs from 0 to 1; written values are clamped.</summary>
public sealed class ProgressBar : Component
{
    private float _value;

    public Rgba track = Rgba.Hex(0x222222);
    public Rgba fill = Rgba.Hex(0xAA0000);

    public float value
    {
        get => _value;
        set => _value = value < 0 ? 0 : value > 1 ? 1 : float.IsNaN(value) ? 0 : value;
    }
}
