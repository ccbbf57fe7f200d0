using ChatStory.Runtime;

namespace ChatStory.Assets;

/// <summary>
/// The app's sounds, synthesised at first use (nothing is read from disk): short clean cues and a
/// looping, uneasy boot theme.
/// </summary>
public static class BuiltInSounds
{
    public const int Rate = 22050;

    public static readonly AudioClip Tap = new("tap", Rate, () => Render(0.06, (t, _) =>
        Env(t, 0.001, 0.045) * (0.5 * Sine(1750, t) + 0.25 * Sine(3100, t))));

    public static readonly AudioClip SoftAlert = new("softAlert", Rate, () => Render(0.55, (t, _) =>
        0.32 * Bell(t, 0.00, 880) + 0.28 * Bell(t, 0.14, 1318.5)));

    public static readonly AudioClip Ending = new("ending", Rate, () => Render(2.6, (t, n) =>
    {
        var swell = Math.Min(1, t / 0.05) * Math.Exp(-t * 1.6);
        var low = Sine(55, t) + 0.8 * Sine(58.3, t) + 0.35 * Sine(110.5, t) + 0.2 * Sine(164.8, t + 0.003);
        return 0.34 * swell * low + 0.05 * swell * n;
    }));

    public static readonly AudioClip Unlock = new("unlock", Rate, () => Render(0.35, (t, _) =>
        0.3 * Bell(t, 0, 660) + 0.3 * Bell(t, 0.09, 990)));

    public static readonly AudioClip Horror = new("horror", Rate, () => Render(1.6, (t, n) =>
        0.25 * Env(t, 0.2, 1.4) * (Sine(233, t) + Sine(247, t) + Sine(349.2 + 3 * Math.Sin(t * 9), t)) + 0.03 * n * Env(t, 0.3, 1.2)));

    public static readonly AudioClip Alert = new("alert", Rate, () => Render(0.5, (t, _) =>
        0.3 * (Beep(t, 0, 1046.5) + Beep(t, 0.22, 1046.5))));

    /// <summary>Twelve seconds that loop seamlessly: a beating drone under a slow, slightly wrong music box.</summary>
    public static readonly AudioClip BootMusic = new("bootMusic", Rate, RenderBootMusic);

    /// <summary>
    /// The boot theme, sample by sample: breath · drone + box + 0.006 · noise, where the breath swells once a loop, the drone
    /// beats 55 against 55.5 Hz over a fifth, and each of the eight notes of the box starts 1.5 s after the one before and
    /// rings on past the loop's end into its beginning. Summed partial by partial (see <see cref="AddPartial"/>) rather than
    /// with a sine and an exponential a partial a sample, it is the same sound (a sample in a hundred thousand a float's last
    /// bit apart) made four times as fast, while the window opens beside it.
    /// </summary>
    private static float[] RenderBootMusic()
    {
        const double length = 12.0;
        const double spacing = 1.5;
        double[] notes = [440.0, 523.25, 659.25, 622.25, 440.0, 523.25, 493.88, 415.30];
        var count = (int)(length * Rate);
        var drone = new double[count];
        AddPartial(drone, 0, count, 55, 0, 0.16, 0);
        AddPartial(drone, 0, count, 55.5, 0, 0.16 * 0.7, 0);
        AddPartial(drone, 0, count, 82.4, 0, 0.16 * 0.25, 0);
        var breath = new double[count];
        AddPartial(breath, 0, count, 1 / length, 0, 0.25, 0);
        var box = new double[count];
        for (var i = 0; i < notes.Length; i++)
        {
            // Before its start a note still rings from the loop before: its time is wrapped by the loop's length.
            var start = (int)Math.Round(i * spacing * Rate);
            foreach (var (hz, amplitude) in new[] { (notes[i], 0.11), (notes[i] * 2.01, 0.11 * 0.3) })
            {
                AddPartial(box, 0, start, hz, length - i * spacing, amplitude, 2.2);
                AddPartial(box, start, count, hz, -i * spacing, amplitude, 2.2);
            }
        }
        var noise = new Random(7);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
            samples[i] = (float)Math.Clamp((0.75 + breath[i]) * drone[i] + box[i] + 0.006 * (noise.NextDouble() * 2 - 1), -1, 1);
        return FadeTheEnd(samples);
    }

    /// <summary>
    /// Adds amplitude · e^(−decay · local) · sin(2π · hz · local) to the samples from <paramref name="from"/> to before
    /// <paramref name="to"/>, where local = i / Rate + <paramref name="offset"/>: the sine stepped by a rotation a sample and
    /// the decay by a factor, each set exactly again every few hundred samples so that no error builds up.
    /// </summary>
    private static void AddPartial(double[] into, int from, int to, double hz, double offset, double amplitude, double decay)
    {
        const int exactEvery = 512;
        var (sinStep, cosStep) = Math.SinCos(2 * Math.PI * hz / Rate);
        var decayStep = Math.Exp(-decay / Rate);
        for (var block = from; block < to; block += exactEvery)
        {
            var local = (double)block / Rate + offset;
            var (sin, cos) = Math.SinCos(2 * Math.PI * hz * local);
            var envelope = amplitude * Math.Exp(-decay * local);
            var end = Math.Min(to, block + exactEvery);
            for (var i = block; i < end; i++)
            {
                into[i] += envelope * sin;
                (sin, cos) = (sin * cosStep + cos * sinStep, cos * cosStep - sin * sinStep);
                envelope *= decayStep;
            }
        }
    }

    public static IReadOnlyList<AudioClip> All => [Tap, SoftAlert, Ending, Unlock, Horror, Alert, BootMusic];

    /// <summary>Synthesises every clip on background threads, so a sound device never waits for the first one.</summary>
    public static void WarmUp()
    {
        foreach (var clip in All) _ = Task.Run(() => clip.Samples);
    }

    private static float[] Render(double seconds, Func<double, double, double> sample)
    {
        var count = (int)(seconds * Rate);
        var samples = new float[count];
        var noise = new Random(7);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var v = sample(t, noise.NextDouble() * 2 - 1);
            samples[i] = (float)Math.Clamp(v, -1, 1);
        }
        return FadeTheEnd(samples);
    }

    /// <summary>A few milliseconds of fade at the end keep the sounds free of clicks.</summary>
    private static float[] FadeTheEnd(float[] samples)
    {
        var count = samples.Length;
        var edge = Math.Min(count / 2, Rate / 400);
        for (var i = 0; i < edge; i++)
        {
            samples[count - 1 - i] *= (float)i / edge;
        }
        return samples;
    }

    private static double Sine(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);

    private static double Env(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay * 3);

    private static double Bell(double t, double start, double hz)
    {
        var local = t - start;
        if (local < 0) return 0;
        return Env(local, 0.006, 0.35) * (Sine(hz, local) + 0.25 * Sine(hz * 2, local) + 0.08 * Sine(hz * 3.01, local));
    }

    private static double Beep(double t, double start, double hz)
    {
        var local = t - start;
        if (local < 0 || local > 0.16) return 0;
        return Math.Min(1, Math.Min(local, 0.16 - local) / 0.01) * Sine(hz, local);
    }
}
