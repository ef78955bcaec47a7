/*
 * Stateless math that bends a tween's linear progress into a chosen curve. Evaluate settles both
 * ends first, then picks one formula for t strictly between 0 and 1. The higher powers and the
 * in-out power curves go through Pow and InOut, and the three bounce cases all derive from
 * OutBounce; the rest are written inline.
 */
namespace Rookshot.Engine.Tweening;

/// <summary>Easing functions: progress in [0, 1] mapped to eased progress (0 at 0, 1 at 1).</summary>
public static class EasingCurves
{
    /// <summary>The easing every tween gets unless told otherwise: ease-out quadratic, 1 − (1 − t)².</summary>
    public const Easing Default = Easing.OutQuad;

    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The in-out curve halves its output, so it needs a larger constant (about 2.595) to overshoot
    /// by the same 0.1 or so as InBack and OutBack.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, not a time: a full swing takes 3 units, 0.3 of the progress. The
    /// in-out constant goes with 20t, so its swing takes 4.5 / 20 = 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress at t; t is clamped to [0, 1]. Back and elastic curves overshoot by design.</summary>
    public static float Evaluate(Easing easing, float t)
    {
        // The negated test also sends NaN to 0. These early returns make the ends exact: InExpo's
        // formula alone would give 2^-10, about 0.001, at t = 0.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (easing)
        {
            case Easing.Linear: return t;
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1f - (1f - t) * (1f - t);
            // With n = 2, t = 0.25 gives 2 · 0.0625 = 0.125 and t = 0.75 gives 1 − 0.5² / 2 =
            // 0.875; the halves meet at 0.5.
            case Easing.InOutQuad: return InOut(t, 2);
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: return 1f - Pow(1f - t, 3);
            case Easing.InOutCubic: return InOut(t, 3);
            case Easing.InQuart: return Pow(t, 4);
            case Easing.OutQuart: return 1f - Pow(1f - t, 4);
            case Easing.InOutQuart: return InOut(t, 4);
            case Easing.InQuint: return Pow(t, 5);
            case Easing.OutQuint: return 1f - Pow(1f - t, 5);
            case Easing.InOutQuint: return InOut(t, 5);
            case Easing.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Easing.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Easing.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Easing.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Easing.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Easing.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Easing.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Easing.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Easing.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Easing.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Easing.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Easing.InOutBack:
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The 10.75 puts the sine at −1 when t = 1, so the curve arrives at 1 without a jump.
            case Easing.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Easing.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Easing.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Easing.InBounce: return 1f - OutBounce(1f - t);
            case Easing.OutBounce: return OutBounce(t);
            case Easing.InOutBounce:
                // Each half is a whole bounce at double speed and half height: t = 0.25 gives (1 −
                // OutBounce(0.5)) / 2 = (1 − 0.765625) / 2, about 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: throw new ArgumentOutOfRangeException(nameof(easing), easing, "unknown easing");
        }
    }

    /// <summary>
    /// Needs n of 1 or more, since the result starts at x.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // Power-n ease-in for the first half, its mirror for the second.
    private static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        // n is d squared, so this first arc hits exactly 1 at t = 1 / d. Each later arc is
        // re-centred on its own midpoint and lifted so that it touches 1 at both edges, which
        // keeps the curve continuous.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
