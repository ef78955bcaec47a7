/*
 * Checks Collider.DistanceTo on boxes placed in a live runtime, for a turned shape and for a
 * disabled collider.
 */
using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class ColliderDistanceTests
{
    /// <summary>
    /// From (3, 0, 0) the distance is 3 - 0.1 = 2.9; a board left unturned would give 1. From (1.1,
    /// 2, 0) the gaps are 1 in x and 1 in y, so √2. Inside, the answer is 0, not negative.
    /// </summary>
    [Theory]
    // A 4 × 2 × 0.2 board turned a quarter about y: it spans x ±0.1, y ±1, z ±2.
    [InlineData(3f, 0f, 0f, 2.9f)]
    [InlineData(0.3f, 0f, 0f, 0.2f)]
    [InlineData(0f, 0f, 3f, 1f)]
    [InlineData(0.05f, 0.5f, 1.5f, 0f)] // inside
    [InlineData(1.1f, 2f, 0f, 1.4142f)] // off an edge
    public void DistanceTo_MeasuresFromThePointToTheTurnedShape(float x, float y, float z, float expected)
    {
        using var t = new TestRuntime();
        var board = PhysicsScene.Box("Board", Vector3.Zero, new Vector3(4f, 2f, 0.2f));
        board.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        var collider = board.GetComponent<Collider>()!;
        Assert.Equal(expected, collider.DistanceTo(new Vector3(x, y, z)), 2);
    }

    [Fact]
    public void DistanceTo_ADisabledCollider_IsInfinite()
    {
        using var t = new TestRuntime();
        var collider = PhysicsScene.Box("Board", Vector3.Zero, Vector3.One).GetComponent<Collider>()!;
        // The point is the box's centre, where an enabled collider would give 0, so infinity can
        // only come from its being disabled.
        collider.Enabled = false;
        Assert.Equal(float.PositiveInfinity, collider.DistanceTo(Vector3.Zero));
    }
}
