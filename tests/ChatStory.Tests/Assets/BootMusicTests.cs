/*
 * Holds the boot theme to a plain reference rendering. AsWritten computes the samples directly
 * from the formula, and the test compares them one by one with BuiltInSounds.BootMusic. Both must
 * use the same notes, noise seed and fade, so a change to the theme has to be made in both places.
 */
using ChatStory.Assets;

namespace ChatStory.Tests.Assets;

public sealed class BootMusicTests
{
    // The theme as written down, a sine and an exponential a partial a sample: what the quicker rendering must sound like.
    private static float[] AsWritten()
    {
        const int rate = BuiltInSounds.Rate;
        const double length = 12.0;
        double[] notes = [440.0, 523.25, 659.25, 622.25, 440.0, 523.25, 493.88, 415.30];
        static double Sine(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);
        var count = (int)(length * rate);
        var samples = new float[count];
        // The fixed seed makes the noise repeatable, but only while one number is drawn per
        // sample, in sample order.
        var noise = new Random(7);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / rate;
            var n = noise.NextDouble() * 2 - 1;
            var breath = 0.75 + 0.25 * Math.Sin(2 * Math.PI * t / length);
            var drone = 0.16 * breath * (Sine(55, t) + 0.7 * Sine(55.5, t) + 0.25 * Sine(82.4, t));
            var box = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                var local = t - k * 1.5;
                // A note's tail wraps round the loop. At t = 0 the last note (k = 7, starting at
                // 10.5 s) has local = -10.5 + 12 = 1.5, so it is still ringing from the previous
                // round.
                if (local < 0) local += length;
                box += 0.11 * Math.Exp(-local * 2.2) * (Sine(notes[k], local) + 0.3 * Sine(notes[k] * 2.01, local));
            }
            samples[i] = (float)Math.Clamp(drone + box + 0.006 * n, -1, 1);
        }
        var edge = Math.Min(count / 2, rate / 400);
        // Fades out the last 1/400 second: i = 0 is the final sample, multiplied by 0, and the
        // factor rises going backwards.
        for (var i = 0; i < edge; i++) samples[count - 1 - i] *= (float)i / edge;
        return samples;
    }

    [Fact]
    public void The_boot_theme_summed_partial_by_partial_is_the_theme_as_written()
    {
        var written = AsWritten();
        var made = BuiltInSounds.BootMusic.Samples;

        Assert.Equal(written.Length, made.Length);
        var apart = Enumerable.Range(0, written.Length).Where(i => written[i] != made[i]).ToList();
        // Summing in another way may round differently, so one sample in 10,000 may differ, each
        // by less than a millionth.
        Assert.True(apart.Count <= written.Length / 10_000, $"{apart.Count} samples differ");
        Assert.All(apart, i => Assert.True(Math.Abs(written[i] - made[i]) < 1e-6f, $"sample {i}: {made[i]} for {written[i]}"));
    }
}
