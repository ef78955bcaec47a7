/*
 * Checks the engine's angle conventions and the conversion between Euler angles and quaternions.
 * The first tests fix the sign and order of yaw, pitch and roll by turning unit vectors. The
 * round-trip tests then compare whole rotations through DegreesApart, because near straight up or
 * down different angles can stand for the same rotation. The last ones check LookAt and Slerp
 * against the same conventions.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Tests.Mathematics;

public class AnglesTests
{
    /// <summary>
    /// Compares by distance and knows nothing of wrapping: 0 and 359.999 degrees count as far
    /// apart, so expected angles must be given as they are read back.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw90_TurnsForwardToPlusX()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0, 90, 0)));
    }

    [Fact]
    public void Pitch30_TiltsForwardDown()
    {
        // A positive pitch tilts down: forward becomes about (0, -0.5, 0.866).
        var f = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(30, 0, 0));
        Near(new Vector3(0, -MathF.Sin(30 * Angles.Deg2Rad), MathF.Cos(30 * Angles.Deg2Rad)), f);
    }

    [Fact]
    public void Roll_IsAppliedFirst_ThenPitch_ThenYaw()
    {
        // Roll 90 takes local up to -x; pitch and yaw then act on world axes.
        var q = Angles.FromEuler(0, 90, 90);
        // Yaw 90 takes +z to +x and so -x to +z, where local up ends. Had yaw come first it would
        // have left up alone, and roll would have given -x.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Angles come back wrapped: -30 + 360 = 330, 450 - 360 = 90, and -720.5 + 3 × 360 = 359.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(20, 200, 10, 20, 200, 10)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(10, -720.5f, -5, 10, 359.5f, 355)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Angles.ToEuler(Angles.FromEuler(x, y, z));
        // 360 itself must not come back. It is an easy slip, since adding 360 to a tiny negative
        // float rounds to exactly 360.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Near(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    [Fact]
    public void EulerAngles_StraightDown_KeepsDirection()
    {
        // At pitch 90, yaw and roll turn about the same axis, so the angles read back may differ
        // from those put in. Two turned axes are compared instead, which together fix the
        // rotation.
        var q = Angles.FromEuler(90, 40, 0);
        var back = Angles.FromEuler(Angles.ToEuler(q));
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back));
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
    }

    /// <summary>Degrees between two rotations, worked in double so that hundredths of a degree show.</summary>
    private static double DegreesApart(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so b is flipped when the dot product is negative. For
        // unit quaternions the chord between them is 2 sin(angle / 4); 90 degrees gives 0.765, and
        // 4 × asin(0.383) gives 90 back. An arc cosine of the dot product would lose small angles,
        // as it is flat near 1.
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double sign = dot < 0 ? -1 : 1;
        double dx = a.X - sign * b.X, dy = a.Y - sign * b.Y, dz = a.Z - sign * b.Z, dw = a.W - sign * b.W;
        return 4 * Math.Asin(Math.Min(1, Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw) / 2)) * 180 / Math.PI;
    }

    /// <summary>
    /// Eleven pitches on both sides of the poles, each with five yaw and roll pairs, make 55 cases.
    /// Pitches past 90 matter because 90.26 faces the same way as 89.74 with yaw and roll turned by
    /// 180.
    /// </summary>
    public static TheoryData<float, float, float> NearStraightUpOrDown()
    {
        var data = new TheoryData<float, float, float>();
        foreach (float pitch in new[] { 89.5f, 89.74f, 89.9f, 89.99f, 89.999f, 90f, 90.01f, 90.26f, -89.8f, -90f, 270.1f })
        {
            foreach (var (yaw, roll) in new[] { (0f, 0f), (40f, 0f), (40f, 25f), (200f, 300f), (0f, 179f) }) data.Add(pitch, yaw, roll);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NearStraightUpOrDown))]
    public void EulerRoundTrip_NearStraightUpOrDown_GivesTheRotationBack_ToAHundredthOfADegree(float pitch, float yaw, float roll)
    {
        var q = Angles.FromEuler(pitch, yaw, roll);
        Assert.InRange(DegreesApart(q, Angles.FromEuler(Angles.ToEuler(q))), 0, 0.01);
    }

    [Fact]
    public void EulerRoundTrip_OfRandomRotations_GivesTheRotationBack_ToAHundredthOfADegree()
    {
        // The fixed seed gives the same 20000 rotations on each run, so a failure can be repeated.
        var random = new Random(7);
        double worst = 0;
        for (int i = 0; i < 20000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1),
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1)));
            worst = Math.Max(worst, DegreesApart(q, Angles.FromEuler(Angles.ToEuler(q))));
        }
        Assert.InRange(worst, 0, 0.01);
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget_WithWorldUp()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The offset (3, 0, 4) has length 5, so forward must be (0.6, 0, 0.8). The look is level,
        // so up stays world up and right has no vertical part.
        o.Transform.LookAt(new Vector3(4, 2, 7));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Assert.True(o.Transform.Right.Y is > -1e-5f and < 1e-5f);
    }

    [Fact]
    public void LookAt_Above_TiltsUpWithoutRoll()
    {
        var o = new SceneObject("o");
        // The target is 45 degrees up. Up is negative pitch, and -45 reads back as 315.
        o.Transform.LookAt(new Vector3(0, 1, 1));
        var e = o.Transform.EulerAngles;
        Near(new Vector3(315, 0, 0), e, 1e-3f);
    }

    [Fact]
    public void Slerp_FactorAboveOne_CountsAsOne()
    {
        var a = Quaternion.Identity;
        var b = Angles.FromEuler(0, 90, 0);
        // Without the clamp a factor of 3 would carry the turn on to 270 degrees, half a turn away
        // from b.
        Assert.True(Angles.Between(Angles.Slerp(a, b, 3f), b) < 1e-2f);
    }
}
