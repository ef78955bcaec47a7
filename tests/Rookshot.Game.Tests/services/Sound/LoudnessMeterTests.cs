namespace Rookshot.Game.Tests.services.Sound;

public sealed class LoudnessMeterTests
{
    private const int Rate = 48000;

    private static float[] Sine(double hz, double peakDb, double seconds, double phase = 0)
    {
        var x = new float[(int)(seconds * Rate)];
        double a = Math.Pow(10, peakDb / 20);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(a * Math.Sin(2 * Math.PI * hz * i / Rate + phase));
        return x;
    }

    [Fact]
    public void Filters_MatchTheStandardsTableAt48kHz()
    {
        var shelf = LoudnessMeter.Shelf(Rate);
        var highPass = LoudnessMeter.HighPass(Rate);
        double[] got = { shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.A1, highPass.A2 };
        double[] table = { 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585,
            -1.99004745483398, 0.99007225036621 };
        for (int i = 0; i < table.Length; i++) Assert.Equal(table[i], got[i], 1e-8);
    }

    [Theory]
    // A full-scale 1 kHz tone in one channel reads −3.01 LKFS: the K-weighting is unity there but
    // for the 0.691 dB the formula takes off again.
    [InlineData(-20.0, 1, -23.01)]
    [InlineData(-20.0, 2, -20.0)]
    [InlineData(-3.0, 2, -3.0)]
    public void Steady997HzSine_ReadsItsTextbookLoudness(double peakDb, int channels, double lufs)
    {
        var tone = Sine(997, peakDb, 3);
        var silent = new float[tone.Length];
        var input = channels == 2 ? new[] { tone, tone } : new[] { tone, silent };

        Assert.Equal(lufs, LoudnessMeter.Integrated(input, Rate), 0.05);
        Assert.Equal(lufs, LoudnessMeter.MomentaryMax(input, Rate), 0.05);
    }

    [Fact]
    public void Integrated_GatesOutTheQuietPassages_WhileMomentaryFindsTheLoudest()
    {
        var loud = Sine(997, -20, 2);
        var quiet = Sine(997, -45, 10);
        var both = loud.Concat(quiet).ToArray();
        var input = new[] { both, both };

        // Ungated it would read about −27; the blocks that straddle the change keep it a little under −20.
        Assert.InRange(LoudnessMeter.Integrated(input, Rate), -20.5, -19.9);
        Assert.Equal(-20.0, LoudnessMeter.MomentaryMax(input, Rate), 0.05);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Integrated(new[] { Sine(997, -80, 2) }, Rate));
    }

    [Fact]
    public void TruePeak_FindsThePeakBetweenSamples()
    {
        // At a quarter of the rate with a 45° phase every sample lands at 0.707: 3 dB under the wave's crest.
        var tone = Sine(Rate / 4.0, -1, 1, Math.PI / 4);
        Assert.InRange(tone.Max(), 0.63f, 0.64f);
        Assert.Equal(-1.0, LoudnessMeter.TruePeak(new[] { tone }), 0.2);
    }
}
