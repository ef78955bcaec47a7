/*
 * Gives the sound tests the strength of each frequency in a stretch of samples. Magnitudes windows
 * the samples, runs Fft in place and keeps only the bins up to half the size, since for real input
 * the rest mirror them. PowerOfTwoAtLeast supplies a size that Fft can handle.
 */
using System.Numerics;

namespace Rookshot.Game.Tests.services.Sound;

/// <summary>Magnitude spectra by a plain radix-2 FFT over a Hann-windowed, zero-padded signal.</summary>
internal static class Spectrum
{
    /// <summary>Magnitudes of bins 0..size/2 of <paramref name="x"/> padded to <paramref name="size"/> (a power of two).</summary>
    public static double[] Magnitudes(ReadOnlySpan<float> x, int size)
    {
        var data = new Complex[size];
        for (int i = 0; i < x.Length && i < size; i++)
        {
            // The window fades both ends to zero to limit leakage between bins; the Max avoids
            // dividing by zero for a single sample.
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1));
            data[i] = x[i] * w;
        }
        Fft(data);
        var m = new double[size / 2 + 1];
        for (int k = 0; k < m.Length; k++) m[k] = data[k].Magnitude;
        return m;
    }

    /// <summary>
    /// Gives 8 for 5, and 1 for 0 or 1.
    /// </summary>
    public static int PowerOfTwoAtLeast(int n)
    {
        int size = 1;
        while (size < n) size <<= 1;
        return size;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts entries in bit-reversed order, j being i reversed: for n = 8, entries 1 and 4
        // change places. Testing i < j swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
