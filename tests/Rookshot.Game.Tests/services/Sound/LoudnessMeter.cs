using Rookshot.Tests;
namespace Rookshot.Game.Tests.services.Sound;

/// <summary>
/// A lean loudness meter after ITU-R BS.1770: K-weighting (a high shelf, then the RLB high-pass),
/// momentary loudness over 400 ms windows, integrated loudness with the −70 LUFS absolute and the
/// −10 LU relative gate, and true peak by 4× oversampling. Channels are weighted 1 (left, right).
/// </summary>
internal static class LoudnessMeter
{
    private const double WindowSeconds = 0.4;
    private const double AbsoluteGate = -70.0;
    private const double RelativeGate = -10.0;

    /// <summary>Biquad coefficients, a0 normalised to 1.</summary>
    public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        public double[] Run(ReadOnlySpan<float> x)
        {
            var y = new double[x.Length];
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double v = B0 * x[i] + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
                x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
                y[i] = v;
            }
            return y;
        }
    }

    /// <summary>The pre-filter's high shelf (about +4 dB above 2 kHz), from its analogue prototype at this rate.</summary>
    public static Biquad Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10.0, gainDb / 20.0);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);
    }

    /// <summary>The revised low-frequency B-curve: a second-order high-pass near 38 Hz.</summary>
    public static Biquad HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1.0 + k / q + k * k;
        return new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);
    }

    /// <summary>Squared K-weighted samples of one channel, summed into <paramref name="power"/>.</summary>
    private static void AddWeightedPower(ReadOnlySpan<float> channel, int rate, double[] power)
    {
        var shelved = Shelf(rate).Run(channel);
        var floats = new float[shelved.Length];
        for (int i = 0; i < floats.Length; i++) floats[i] = (float)shelved[i];
        var weighted = HighPass(rate).Run(floats);
        for (int i = 0; i < weighted.Length; i++) power[i] += weighted[i] * weighted[i];
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10.0 * Math.Log10(meanSquare);

    /// <summary>Mean weighted power of every 400 ms window starting each <paramref name="hopSeconds"/>.</summary>
    private static List<double> Blocks(float[][] channels, int rate, double hopSeconds)
    {
        int n = channels[0].Length;
        var power = new double[n];
        foreach (var c in channels) AddWeightedPower(c, rate, power);
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + power[i];
        int window = (int)Math.Round(WindowSeconds * rate);
        int hop = Math.Max(1, (int)Math.Round(hopSeconds * rate));
        var blocks = new List<double>();
        for (int start = 0; start + window <= n; start += hop) blocks.Add((prefix[start + window] - prefix[start]) / window);
        return blocks;
    }

    /// <summary>The loudest 400 ms window, in LUFS (windows every 10 ms).</summary>
    public static double MomentaryMax(float[][] channels, int rate) => Lufs(Blocks(channels, rate, 0.01).Max());

    /// <summary>Gated integrated loudness, in LUFS (400 ms blocks overlapping by 75 %).</summary>
    public static double Integrated(float[][] channels, int rate)
    {
        var blocks = Blocks(channels, rate, WindowSeconds / 4);
        var loud = blocks.Where(b => Lufs(b) > AbsoluteGate).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) + RelativeGate;
        var kept = loud.Where(b => Lufs(b) > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The highest magnitude between samples too (4× oversampled, the tests' one true-peak meter), in dBTP.</summary>
    public static double TruePeak(float[][] channels) => SoundMeter.Db(channels.Max(c => SoundMeter.TruePeak(c)));
}
