using Rookshot.Game.services;

namespace Rookshot.Game.Tests.services.Sound;

/// <summary>What the synthesis puts into the audible band, against the same sound made at four times the rate.</summary>
public sealed class SynthesisBandTests
{
    private const int Oversampled = 4;

    // The FM voices are the ones whose sidebands can pass the top of the band.
    public static TheoryData<string> FmSounds => new() { "Success", "Win" };

    [Fact]
    public void Clips_AreMadeAt48kHz()
    {
        Assert.Equal(48000, GameSounds.SampleRate);
    }

    [Theory]
    [MemberData(nameof(FmSounds))]
    public void NoAlias_LiesWithin40dBOfTheStrongestPartial(string name)
    {
        int rate = GameSounds.SampleRate;
        var made = GameSounds.Synthesise(name, rate);
        var reference = GameSounds.Synthesise(name, rate * Oversampled);
        int size = Spectrum.PowerOfTwoAtLeast(made.Length);
        var spectrum = Spectrum.Magnitudes(made, size);
        var truth = Spectrum.Magnitudes(reference, size * Oversampled);

        // Bands of 8 bins (about 6 Hz wide at 48 kHz over 2 s) so that a partial a hair apart in the two makes counts as one.
        const int band = 8;
        double strongest = spectrum.Max();
        // Each make is scaled to its own sample peak, which differs a little with the rate.
        double gain = strongest / truth.Max();
        double worst = 0;
        int worstBin = 0;
        for (int b = 0; b + band <= spectrum.Length; b += band)
        {
            double here = 0, there = 0;
            for (int k = b; k < b + band; k++)
            {
                here = Math.Max(here, spectrum[k]);
                there = Math.Max(there, truth[k] * gain);
            }
            // Energy the true sound does not have there (10 dB above it): voices that share a partial
            // may add up a little differently with the phase steps of each rate, never by that much.
            if (here > 3 * there && here > worst) (worst, worstBin) = (here, b);
        }
        double db = 20 * Math.Log10(Math.Max(worst, 1e-12) / strongest);
        Assert.True(db < -40, $"{name}: {db:0.0} dB of alias near {worstBin * (double)rate / size / 1000:0.00} kHz");
    }
}
