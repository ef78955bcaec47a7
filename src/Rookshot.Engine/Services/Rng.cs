using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>
/// The game's uniform random source, one per world and seeded by its runtime, so that runs repeat. Float ranges include both ends;
/// integer ranges exclude the top.
/// </summary>
public static class Rng
{
    private const int FloatSteps = 1 << 24;

    private static Random Source => Ambient.Here.World.Random;

    /// <summary>The current world's seed: its runtime's, unless reset since.</summary>
    public static int Seed => Ambient.Here.World.Seed;

    /// <summary>Starts the current world's sequence again from this seed.</summary>
    public static void Reset(int seed) => Ambient.Here.World.Reseed(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Source.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [a, b], both ends included.</summary>
    public static float Range(float a, float b)
    {
        float t = Value;
        return t >= 1f ? b : a + (b - a) * t;
    }

    /// <summary>An integer in [a, b); a when b is not above a.</summary>
    public static int Range(int a, int b) => b <= a ? a : Source.Next(a, b);

    /// <summary>A random unit vector, every direction equally likely.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float l2 = v.LengthSquared();
                if (l2 > 1e-6f && l2 <= 1f) return v / MathF.Sqrt(l2);
            }
        }
    }

    /// <summary>A random point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A random point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
