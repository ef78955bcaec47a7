/*
 * Tests the crow-hit clip by its spectrum: hardly any of its energy may lie below 60 Hz, and its
 * pitch must fall as it plays. The clip is synthesised once for the class, and both tests turn bin
 * numbers into hertz by dividing half the sample rate by the last bin's index.
 */
using Rookshot.Game.services;

namespace Rookshot.Game.Tests.services.Sound;

public sealed class CrowHitTests
{
    private static readonly int Rate = GameSounds.SampleRate;
    private static readonly float[] s_clip = GameSounds.Synthesise(GameSounds.CrowHit);

    /// <summary>
    /// Padding to at least four times the length only narrows the bin spacing: at 48 kHz a 60 ms
    /// window has 2880 samples and is padded to 16384, so bins lie about 2.9 Hz apart.
    /// </summary>
    private static double[] SpectrumOf(int from, int length) =>
        Spectrum.Magnitudes(s_clip.AsSpan(from, length), Spectrum.PowerOfTwoAtLeast(length * 4));

    [Fact]
    public void LittleEnergy_LiesBelow60Hz()
    {
        var m = Spectrum.Magnitudes(s_clip, Spectrum.PowerOfTwoAtLeast(s_clip.Length));
        double hzPerBin = Rate / 2.0 / (m.Length - 1);
        double low = 0, all = 0;
        for (int k = 0; k < m.Length; k++)
        {
            double e = m[k] * m[k];
            all += e;
            if (k * hzPerBin < 60) low += e;
        }
        Assert.True(low / all < 0.02, $"{low / all:P1} of the energy lies below 60 Hz");
    }

    [Fact]
    public void Squawk_FallsInPitch()
    {
        // The pitch whose first four harmonics together are strongest, followed from early in the
        // squawk to late in it in 20 ms steps of at most 12 % (so that it cannot jump an octave).
        int window = (int)(0.06 * Rate);
        double Pitch(double at, double low, double high)
        {
            var m = SpectrumOf((int)(at * Rate), window);
            double hzPerBin = Rate / 2.0 / (m.Length - 1);
            double best = 0, bestScore = 0;
            for (double f = low; f <= high; f += 1)
            {
                double score = 0;
                for (int h = 1; h <= 4; h++) score += m[(int)Math.Round(h * f / hzPerBin)];
                if (score > bestScore) (best, bestScore) = (f, score);
            }
            return best;
        }
        double early = Pitch(0.02, 250, 1000), late = early;
        for (double at = 0.04; at <= 0.17; at += 0.02) late = Pitch(at, late / 1.12, late * 1.12);
        // A start at 600 Hz must therefore end below 510 Hz.
        Assert.True(late < early * 0.85, $"{early:0} Hz early, {late:0} Hz late");
    }
}
