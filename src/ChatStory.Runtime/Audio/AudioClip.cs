/*
 * Runs the synthesiser when Samples or Seconds is first read; every later read shares that one
 * array.
 */
namespace ChatStory.Runtime;

/// <summary>A named sound: mono 32-bit float samples, made on first use.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, int sampleRate, Func<float[]> synthesise)
    {
        Name = name;
        SampleRate = sampleRate;
        // Lazy also caches an exception from the synthesiser, so a failed synthesis is rethrown,
        // not retried.
        _samples = new Lazy<float[]>(synthesise);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples => _samples.Value;
    public double Seconds => (double)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
