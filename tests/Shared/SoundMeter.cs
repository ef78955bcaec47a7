namespace Rookshot.Tests;

/// <summary>Measures of rendered sound for the tests.</summary>
public static class SoundMeter
{
    /// <summary>−1 dBTP as a linear peak.</summary>
    public static readonly float MinusOneDbtp = MathF.Pow(10f, -1f / 20f);

    public static double Db(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));

    /// <summary>
    /// The true peak: the largest magnitude of the signal oversampled 4× (a windowed sinc 32 taps to a
    /// side, longer than the limiter's own, so the two do not share a blind spot).
    /// </summary>
    public static float TruePeak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        for (int n = 0; n < x.Length; n++)
        {
            peak = MathF.Max(peak, MathF.Abs(x[n]));
            for (int p = 1; p < 4; p++)
            {
                var taps = s_taps[p - 1];
                double sum = 0;
                for (int j = 0; j < taps.Length; j++)
                {
                    int k = n - Side + 1 + j;
                    if ((uint)k < (uint)x.Length) sum += x[k] * taps[j];
                }
                peak = MathF.Max(peak, (float)Math.Abs(sum));
            }
        }
        return peak;
    }

    private const int Side = 32;

    // The Blackman-windowed sinc at the points 1/4, 2/4 and 3/4 of the way past a sample, made once:
    // the meter reads whole loops of music.
    private static readonly double[][] s_taps = Enumerable.Range(1, 3).Select(p =>
    {
        var taps = new double[2 * Side];
        for (int j = 0; j < taps.Length; j++)
        {
            double d = Side - 1 - j + p / 4.0;
            double sinc = Math.Sin(Math.PI * d) / (Math.PI * d);
            double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / (Side + 1)) + 0.08 * Math.Cos(2 * Math.PI * d / (Side + 1)); // Blackman
            taps[j] = sinc * w;
        }
        return taps;
    }).ToArray();

    /// <summary>The longest run of exact zeros in <paramref name="x"/>.</summary>
    public static int LongestSilence(ReadOnlySpan<float> x)
    {
        int longest = 0, run = 0;
        foreach (float v in x)
        {
            run = v == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
