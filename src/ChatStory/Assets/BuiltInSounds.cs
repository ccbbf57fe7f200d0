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
    public static readonly AudioClip BootMusic = new("bootMusic", Rate, () =>
    {
        const double length = 12.0;
        double[] notes = [440.0, 523.25, 659.25, 622.25, 440.0, 523.25, 493.88, 415.30];
        return Render(length, (t, n) =>
        {
            var breath = 0.75 + 0.25 * Math.Sin(2 * Math.PI * t / length);
            var drone = 0.16 * breath * (Sine(55, t) + 0.7 * Sine(55.5, t) + 0.25 * Sine(82.4, t));
            var box = 0.0;
            for (var i = 0; i < notes.Length; i++)
            {
                // Each note rings on past the loop point by wrapping its time.
                var start = i * 1.5;
                var local = t - start;
                if (local < 0) local += length;
                box += 0.11 * Math.Exp(-local * 2.2) * (Sine(notes[i], local) + 0.3 * Sine(notes[i] * 2.01, local));
            }
            return drone + box + 0.006 * n;
        });
    });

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
        // A few milliseconds of fade at each end keep the cues free of clicks.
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
