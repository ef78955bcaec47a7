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
        const int side = 32;
        float peak = 0f;
        for (int n = 0; n < x.Length; n++)
        {
            peak = MathF.Max(peak, MathF.Abs(x[n]));
            for (int p = 1; p < 4; p++)
            {
                double t = n + p / 4.0, sum = 0;
                for (int k = n - side + 1; k <= n + side; k++)
                {
                    if (k < 0 || k >= x.Length) continue;
                    double d = t - k;
                    double sinc = Math.Sin(Math.PI * d) / (Math.PI * d);
                    double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / (side + 1)) + 0.08 * Math.Cos(2 * Math.PI * d / (side + 1)); // Blackman
                    sum += x[k] * sinc * w;
                }
                peak = MathF.Max(peak, (float)Math.Abs(sum));
            }
        }
        return peak;
    }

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
