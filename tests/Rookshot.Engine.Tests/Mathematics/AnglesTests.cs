using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Tests.Mathematics;

public class AnglesTests
{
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
        var f = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(30, 0, 0));
        Near(new Vector3(0, -MathF.Sin(30 * Angles.Deg2Rad), MathF.Cos(30 * Angles.Deg2Rad)), f);
    }

    [Fact]
    public void Roll_IsAppliedFirst_ThenPitch_ThenYaw()
    {
        // Roll 90 takes local up to -x; pitch and yaw then act on world axes.
        var q = Angles.FromEuler(0, 90, 90);
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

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
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Near(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    [Fact]
    public void EulerAngles_StraightDown_KeepsDirection()
    {
        var q = Angles.FromEuler(90, 40, 0);
        var back = Angles.FromEuler(Angles.ToEuler(q));
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back));
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget_WithWorldUp()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(4, 2, 7));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Assert.True(o.Transform.Right.Y is > -1e-5f and < 1e-5f);
    }

    [Fact]
    public void LookAt_Above_TiltsUpWithoutRoll()
    {
        var o = new SceneObject("o");
        o.Transform.LookAt(new Vector3(0, 1, 1));
        var e = o.Transform.EulerAngles;
        Near(new Vector3(315, 0, 0), e, 1e-3f);
    }

    [Fact]
    public void Slerp_FactorAboveOne_CountsAsOne()
    {
        var a = Quaternion.Identity;
        var b = Angles.FromEuler(0, 90, 0);
        Assert.True(Angles.Between(Angles.Slerp(a, b, 3f), b) < 1e-2f);
    }
}
