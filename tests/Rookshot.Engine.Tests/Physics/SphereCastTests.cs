/*
 * Checks what PhysicsWorld.SphereCast reports: the collider, the distance travelled by the
 * sphere's centre, the touching point and the normal, along with its misses, filters and edge
 * inputs. WallAt builds the usual target and Cast reduces a result to the object met or null, so
 * expected values can be worked out from the wall's face.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// allocation test below apart from the rest of that collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class SphereCastTests
{
    private const float Radius = 0.25f;

    /// <summary>
    /// The box centre is set back by half its 0.2 depth, so z is the near face. The sides are at 2
    /// and -2 on x and y.
    /// </summary>
    private static SceneObject WallAt(float z, string name = "Wall", bool trigger = false) =>
        PhysicsScene.Box(name, new Vector3(0f, 0f, z + 0.1f), new Vector3(4f, 4f, 0.2f), trigger);

    [Fact]
    public void TheSphere_StopsARadiusShortOfTheFace_AndTouchesItThere()
    {
        using var t = new TestRuntime();
        WallAt(12f, "Far");
        var near = WallAt(6f, "Near");
        // The direction has length 3, yet the distance must come out in world units: 6 - 0.25 =
        // 5.75. The far wall was made first, so creation order can't explain the near hit.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0.5f, 0.25f, 0f), Radius, new Vector3(0f, 0f, 3f), out var hit, 100f, LayerMask.Everything));
        Assert.Same(near, hit.Collider.Object);
        Assert.Equal(6f - Radius, hit.Distance, 3);
        Assert.Equal(6f, hit.Point.Z, 2);
        Assert.Equal(0.5f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Theory]
    // The wall's edge is at x = 2: a ray beside it misses, a sphere as wide as the gap does not.
    [InlineData(2.2f, 0.25f, true)]
    [InlineData(2.3f, 0.25f, false)]
    [InlineData(2.05f, 0.01f, false)]
    public void ASphere_GrazesWhatARayPasses(float x, float radius, bool expectHit)
    {
        using var t = new TestRuntime();
        WallAt(6f);
        Assert.Equal(expectHit, PhysicsWorld.SphereCast(new Vector3(x, 0f, 0f), radius, Vector3.UnitZ, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void Triggers_AreMet_UnlessTheFilterPassesThem_AndTheLengthIsKept()
    {
        using var t = new TestRuntime();
        var crow = WallAt(3f, "Crow", trigger: true);
        crow.Layer = Layers.IgnoreRaycast;
        var wall = WallAt(8f);

        Assert.Same(crow, Cast(100f, LayerMask.Everything, null));
        Assert.Same(wall, Cast(100f, LayerMask.DefaultQuery, null));
        // A rejected trigger must not end the cast, so the wall behind it is still met. With
        // length 7 it is not, as the centre would have to travel 8 - 0.25 = 7.75.
        Assert.Same(wall, Cast(100f, LayerMask.Everything, static c => !c.IsTrigger));
        Assert.Null(Cast(7f, LayerMask.Everything, static c => !c.IsTrigger));
        Assert.Null(Cast(100f, LayerMask.Everything, static _ => false));
    }

    [Fact]
    public void ASphereStartingInACollider_MeetsItAtOnce_AndDegenerateCastsMeetNothing()
    {
        using var t = new TestRuntime();
        var around = PhysicsScene.Box("Around", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        Assert.True(PhysicsWorld.SphereCast(Vector3.Zero, Radius, Vector3.UnitZ, out var hit, 10f, LayerMask.Everything));
        Assert.Same(around, hit.Collider.Object);
        Assert.Equal(0f, hit.Distance);

        // The box still surrounds the origin, so these miss because of the zero direction, radius
        // or length, or the NaN start, not for want of a collider.
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, Radius, Vector3.Zero, out _, 10f, LayerMask.Everything));
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _, 10f, LayerMask.Everything));
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, Radius, Vector3.UnitZ, out _, 0f, LayerMask.Everything));
        Assert.False(PhysicsWorld.SphereCast(new Vector3(float.NaN, 0f, 0f), Radius, Vector3.UnitZ, out _, 10f, LayerMask.Everything));
    }

    [Fact]
    public void CastingAgain_AllocatesNothing()
    {
        using var t = new TestRuntime();
        WallAt(3f, "Crow", trigger: true);
        WallAt(8f);
        t.Step();
        Func<Collider, bool> solid = static c => !c.IsTrigger;
        // A first cast takes one-time costs out of the measurement, and the delegate is made
        // before counting starts.
        PhysicsWorld.SphereCast(Vector3.Zero, Radius, Vector3.UnitZ, out _, 100f, LayerMask.Everything, solid);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) PhysicsWorld.SphereCast(new Vector3(i * 0.01f, 0f, 0f), Radius, Vector3.UnitZ, out _, 100f, LayerMask.Everything, solid);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static SceneObject? Cast(float length, LayerMask mask, Func<Collider, bool>? accept) =>
        PhysicsWorld.SphereCast(Vector3.Zero, Radius, Vector3.UnitZ, out var hit, length, mask, accept) ? hit.Collider.Object : null;
}
