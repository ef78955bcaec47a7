/*
 * Pins down what PhysicsWorld.Raycast returns: which collider wins, how length and layer mask
 * limit the ray, and which Transform a hit reports. Most tests build walls and cast at once
 * without a step, so a query has to see objects created in the same frame. The later tests change
 * poses or active state between casts and expect the next cast to reflect it, again with no step
 * in between.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The given z is the face towards the origin, not the centre: the wall is 0.2 m thick and
    /// centred 0.1 m further on, so a ray from the origin along +z should measure exactly z.
    /// </summary>
    private static SceneObject WallAt(float z, string name = "Wall") =>
        PhysicsScene.Box(name, new Vector3(0f, 0f, z + 0.1f), new Vector3(4f, 4f, 0.2f));

    /// <summary>
    /// The wall at 25.5 m is missed with a limit of 25 and found without one, which shows that the
    /// limit causes the miss.
    /// </summary>
    [Theory]
    [InlineData(24f, 25f, true)]
    [InlineData(25.5f, 25f, false)]
    [InlineData(25.5f, float.PositiveInfinity, true)]
    [InlineData(10000f, float.PositiveInfinity, true)]
    public void MaximumLength_LimitsTheRay(float wallAt, float maxDistance, bool expectHit)
    {
        using var t = new TestRuntime();
        WallAt(wallAt);
        bool hit = PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, maxDistance);
        Assert.Equal(expectHit, hit);
        if (expectHit) Assert.Equal(wallAt, h.Distance, 3);
    }

    [Fact]
    public void NearestHit_WinsOverTheWallBehindIt_WithPointNormalAndDistance()
    {
        using var t = new TestRuntime();
        // The far wall is created first, so returning the first collider made would fail here.
        WallAt(12f, "Far");
        var near = WallAt(6f, "Near");
        var origin = new Vector3(0.5f, 0.25f, 0f);

        // The direction has length 3. Distance must still be 6, in metres; counted in lengths of
        // the direction it would be 2.
        Assert.True(PhysicsWorld.Raycast(origin, new Vector3(0f, 0f, 3f), out var hit));
        Assert.Same(near, hit.Collider.Object);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(6f, hit.Point.Z, 3);
        Assert.Equal(0.5f, hit.Point.X, 3);
        // The normal points back at the ray's origin, out of the face that was hit.
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // Without a rigidbody the hit reports the collider's own transform and a null Rigidbody.
        Assert.Same(near.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void IgnoreRaycastLayer_IsSkippedByTheDefaultMask_ButNotByAnExplicitOne()
    {
        using var t = new TestRuntime();
        var viewModel = WallAt(2f, "Slingshot");
        viewModel.Layer = Layers.IgnoreRaycast;
        var wall = WallAt(8f);

        // The slingshot at 2 m is in front of the wall at 8 m, so getting the wall means that the
        // layer was skipped.
        Assert.Same(wall, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Collider.Object);
        Assert.Same(viewModel, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything)!.Value.Collider.Object);
        // Neither object was put on this layer. A miss shows as null in this overload, not as an
        // empty hit.
        Assert.Null(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.FromNames("Water")));
    }

    [Fact]
    public void Triggers_AreHit()
    {
        using var t = new TestRuntime();
        var crow = PhysicsScene.Box("Crow", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        WallAt(9f);
        // The trigger's face is at 4.5 m, ahead of the wall at 9 m; a ray that ignored triggers
        // would return the wall.
        Assert.Same(crow, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Collider.Object);
    }

    [Fact]
    public void RayStartingInsideACollider_PassesOutOfIt()
    {
        using var t = new TestRuntime();
        // The box reaches 1 m around the origin. Neither the start inside it nor its far side at z
        // = 1 may count as a hit.
        PhysicsScene.Box("Around", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wall = WallAt(5f);
        var hit = PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(wall, hit!.Value.Collider.Object);
    }

    [Fact]
    public void HitTransform_IsTheRigidbodysObject_WhenTheColliderBelongsToOne()
    {
        using var t = new TestRuntime();
        var crow = new SceneObject("Crow");
        crow.Transform.Position = new Vector3(0f, 0f, 5f);
        PhysicsScene.AddBody(crow, kinematic: true);
        var part = PhysicsScene.Box("lb_bird", new Vector3(0f, 0f, 5f), Vector3.One);
        part.Transform.SetParent(crow.Transform);
        // The holder has no rigidbody, so it serves as the counterpart to the crow: same
        // parenting, different Transform in the hit. At x = 3 its plank spans 2.5 to 3.5, clear of
        // the ray at x = 0.
        var loose = new SceneObject("Holder");
        loose.Transform.Position = new Vector3(3f, 0f, 5f);
        var looseChild = PhysicsScene.Box("Plank", new Vector3(3f, 0f, 5f), Vector3.One);
        looseChild.Transform.SetParent(loose.Transform);

        var onBody = PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value;
        Assert.Same(part, onBody.Collider.Object);
        Assert.Same(crow.Transform, onBody.Transform);
        Assert.Same(crow.GetComponent<Rigidbody>(), onBody.Rigidbody);

        var onStatic = PhysicsWorld.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitZ)!.Value;
        Assert.Same(looseChild.Transform, onStatic.Transform);
    }

    [Fact]
    public void StaticCollider_FollowsItsObject_WithinTheSameFrame()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("Parent");
        var wall = WallAt(5f);
        wall.Transform.SetParent(parent.Transform);
        t.Step();

        // The parent moves, not the wall, so the wall's local position stays the same while its
        // face goes from 5 to 8.
        parent.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.Equal(8f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
        // The 0.2 m thickness becomes 2.2 m around a centre at 8.1, which brings the face to 8.1 -
        // 1.1 = 7.
        wall.Transform.LocalScale = new Vector3(1f, 1f, 11f);
        Assert.Equal(7f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
    }

    [Fact]
    public void DeactivatedAndDestroyedObjects_LeaveAtOnce_AndReactivatedOnesReturn()
    {
        using var t = new TestRuntime();
        var near = WallAt(3f, "Near");
        var far = WallAt(6f, "Far");
        t.Step();

        near.SetActive(false);
        Assert.Same(far, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Collider.Object);
        near.SetActive(true);
        Assert.Same(near, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Collider.Object);
        SceneObject.Destroy(near);
        Assert.Same(far, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Collider.Object);
        // This switches off the collider alone; the object itself stays active, yet the ray must
        // pass.
        far.GetComponent<Collider>()!.Enabled = false;
        Assert.Null(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void DegenerateRays_HitNothing()
    {
        using var t = new TestRuntime();
        WallAt(3f);
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 0f));
        Assert.False(PhysicsWorld.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, out _));
        // A valid ray in the same scene does hit, so the misses above come from the rays and not
        // from an empty world.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f) && !h.IsEmpty);
    }
}
