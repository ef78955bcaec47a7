using System.Numerics;
using Jitter2.LinearMath;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>A body given an inertia floor turns at least as stiffly as a ball of that radius; stiffer ones keep their own inertia.</summary>
public class InertiaFloorTests
{
    /// <summary>Mass 1; a ball of radius 0.2 m has 0.4 × 0.04 = 0.016 about every axis.</summary>
    [Theory]
    // A 1 m block (1/6 about every axis) is stiffer than the ball: unchanged.
    [InlineData(1f, 1f, 1f, 0.2f, 1f / 6f, 1f / 6f)]
    // A needle 2 m long and 2 cm thick: about its length it is raised to the ball's, and every axis by as much.
    [InlineData(2f, 0.02f, 0.02f, 0.2f, 0.016f, 4.0001f / 12f + 0.016f - 0.0008f / 12f)]
    // No floor: the needle keeps its own.
    [InlineData(2f, 0.02f, 0.02f, 0f, 0.0008f / 12f, 4.0004f / 12f)]
    public void Inertia_IsRaisedOnlyWhereItFallsShortOfTheBall(float x, float y, float z, float radius, float aboutLength, float across)
    {
        using var t = new TestRuntime();
        var o = PhysicsScene.Box("Piece", new Vector3(0f, 5f, 0f), new Vector3(x, y, z));
        var rb = PhysicsScene.AddBody(o, gravity: false);
        rb.InertiaFloorRadius = radius;
        t.Step();
        t.Runtime.Physics.PrepareQuery();
        var inverse = rb.Body!.Jitter.InverseInertia;
        Assert.True(JSymmetricMatrix.Inverse(in inverse, out var inertia));
        Assert.Equal(aboutLength, inertia.M11, 4);
        Assert.Equal(across, inertia.M22, 3);
        Assert.Equal(across, inertia.M33, 3);
    }
}
