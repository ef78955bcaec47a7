/*
 * Covers how a Rigidbody reacts to impulses, forces, gravity and drag, and how colliders,
 * hierarchy and scale shape the body it drives. Each test builds a small scene with PhysicsScene,
 * advances it with StepFixed and compares the Transform or velocity with a value worked out by
 * hand. A step is 0.02 s, so 50 steps make one second in those sums. Vector3Comparer and
 * TestMeshes at the end are also helpers for these comparisons and for mesh colliders.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(0.5f, 20f)]
    [InlineData(2f, 20f)]
    [InlineData(10f, 3f)]
    public void Impulse_ChangesVelocityByImpulseOverMass(float mass, float impulse)
    {
        // For a mass of 0.5 and an impulse of 20 the gain is 40 m/s, which gives 8 m over the 10
        // steps.
        using var t = new TestRuntime();
        var o = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One);
        var rb = PhysicsScene.AddBody(o, mass, gravity: false);
        // The sideways speed shows that an impulse adds to the velocity and does not replace it.
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.AddImpulse(new Vector3(0f, 0f, impulse));

        var expected = new Vector3(1f, 0f, impulse / mass);
        // Compared before any step, so AddImpulse has to change the velocity at once.
        Assert.Equal(expected, rb.Velocity, new Vector3Comparer(1e-5f));
        t.StepFixed(10);
        Assert.Equal(expected.Z, rb.Velocity.Z, 4);
        Assert.Equal(expected.Z * 10 * Clock.FixedDelta, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void Force_ActsOverTheNextStepOnly()
    {
        using var t = new TestRuntime();
        var rb = PhysicsScene.AddBody(PhysicsScene.Box("Box", Vector3.Zero, Vector3.One), mass: 2f, gravity: false);
        rb.AddForce(new Vector3(30f, 0f, 0f));
        rb.AddForce(new Vector3(10f, 0f, 0f));
        t.StepFixed(1);
        // Both forces add up: 40 / 2 * 0.02 = 0.4 m/s after one step.
        Assert.Equal(40f / 2f * Clock.FixedDelta, rb.Velocity.X, 5);
        t.StepFixed(3);
        // The speed stays at 0.4 because the collected force is used up by the first step; a force
        // that carried on would have given 1.6 by now.
        Assert.Equal(40f / 2f * Clock.FixedDelta, rb.Velocity.X, 5);
    }

    [Fact]
    public void ImpulseRightAfterCopying_MovesTheCopy()
    {
        using var t = new TestRuntime();
        var template = PhysicsScene.Shell(new Vector3(0f, 5f, 0f)).Object;
        // The template is switched off before copying, so the copy starts inactive too and has to
        // be activated below.
        template.SetActive(false);
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        copy.Transform.Forward = Vector3.UnitX;
        // No step lies between activation and impulse, so the copy's body has to accept an impulse
        // before it was ever simulated. With the Shell default mass of 0.5, an impulse of 10 gives
        // 20 m/s, or 2 m in 5 steps.
        copy.GetComponent<Rigidbody>()!.AddImpulse(copy.Transform.Forward * 10f);
        t.StepFixed(5);

        Assert.Equal(5 * Clock.FixedDelta * 20f, copy.Transform.Position.X, 2);
        // The template must not share the body state of its copy.
        Assert.Equal(0f, template.Transform.Position.X);
    }

    [Fact]
    public void KinematicBody_HangsUnderGravity_AndFallsOnceMadeDynamic()
    {
        using var t = new TestRuntime();
        var prop = PhysicsScene.Box("Prop", new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = PhysicsScene.AddBody(prop, kinematic: true);
        t.StepFixed(50);
        Assert.Equal(5f, prop.Transform.Position.Y);
        // Gravity must not build up speed while the body is kinematic, or the fall below would
        // start with it and end too low.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        t.StepFixed(50);
        // One second of free fall: about 4.9 m.
        Assert.InRange(prop.Transform.Position.Y, 5f - 5.1f, 5f - 4.7f);
    }

    [Fact]
    public void GravityChange_TakesEffect_EvenOnBodiesAtRest()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = PhysicsScene.AddBody(box);
        t.StepFixed(150);
        Assert.True(rb.IsSleeping);

        // Nothing touches the box itself, so the change of gravity has to wake it. Upward gravity
        // lifts it about 4.9 m in one second, from 0.5 to roughly 5.4.
        t.Runtime.Physics.Gravity = new Vector3(0f, 9.81f, 0f);
        // The value is set through the runtime and read through the static accessor, which must
        // lead to the same world.
        Assert.Equal(new Vector3(0f, 9.81f, 0f), PhysicsWorld.Current.Gravity);
        t.StepFixed(50);
        Assert.InRange(box.Transform.Position.Y, 0.5f + 4.5f, 0.5f + 5.1f);
    }

    [Fact]
    public void GravityOff_AndDrag_AreHonoured()
    {
        using var t = new TestRuntime();
        var floating = PhysicsScene.AddBody(PhysicsScene.Box("Float", Vector3.Zero, Vector3.One), gravity: false);
        var dragged = PhysicsScene.AddBody(PhysicsScene.Box("Drag", new Vector3(5f, 0f, 0f), Vector3.One), gravity: false);
        dragged.Drag = 2f;
        dragged.Velocity = new Vector3(0f, 0f, 10f);
        t.StepFixed(50);

        // Exact equality is meant: without gravity or velocity the body may not drift at all.
        Assert.Equal(Vector3.Zero, floating.Transform.Position);
        // Drag is per second: after one second the speed is e^-2 of what it was.
        Assert.Equal(10f * MathF.Exp(-2f), dragged.Velocity.Z, 2);
    }

    [Fact]
    public void ReplacingTheRigidbodyInACreationHook_RebuildsTheBody()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var prop = PhysicsScene.Box("Prop", new Vector3(0f, 3f, 0f), Vector3.One);
        PhysicsScene.AddBody(prop);
        t.StepFixed(1);

        // What the destructible prop set-up does: drop body and collider, add fresh ones.
        SceneObject.Destroy(prop.GetComponent<Rigidbody>());
        SceneObject.Destroy(prop.GetComponent<Collider>());
        var rb = prop.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.ContinuousCollision = true;
        var mesh = prop.AddComponent<MeshCollider>();
        // The mesh is assigned after the collider was added, so the body's shape has to follow
        // this later change.
        mesh.Mesh = TestMeshes.OffsetCube(Vector3.Zero, 1f);
        float y = prop.Transform.Position.Y;
        t.StepFixed(30);
        // The new body is kinematic and must hold exactly the height that the old one had fallen
        // to; a leftover dynamic body would keep pulling the prop down.
        Assert.Equal(y, prop.Transform.Position.Y);
        // The ground counts as one body and the prop as the other. A third would mean that the
        // destroyed one is still simulated.
        Assert.Equal(2, t.Runtime.Physics.BodyCount);

        rb.IsKinematic = false;
        // The prop drops about 2.5 m, which takes some 0.7 s of the 2.4 s allowed, and then rests
        // with its centre half an edge above the ground.
        t.StepFixed(120);
        Assert.InRange(prop.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void CollidersOnObjectAndChildren_FormOneBody_AroundTheirCentreOfMass()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        // A dumbbell: two equal boxes 2 m apart, the rigidbody's object at the left one.
        var root = PhysicsScene.Box("Left", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var right = PhysicsScene.Box("Right", new Vector3(2f, 0.5f, 0f), Vector3.One);
        right.Transform.SetParent(root.Transform);
        var rb = PhysicsScene.AddBody(root);
        t.StepFixed(1);

        // Two equal boxes at x = 0 and x = 2 balance at x = 1, although the rigidbody's object is
        // at 0.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), rb.WorldCenterOfMass, new Vector3Comparer(1e-3f));
        t.StepFixed(100);
        // Standing on both feet: a body pivoting about its object's origin would tip over.
        Assert.Equal(0f, root.Transform.Position.Y - 0.5f, 2);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), right.Transform.Position, new Vector3Comparer(0.02f));
        // The child must keep its local place, as it is moved by its parent and not simulated by
        // itself.
        Assert.Equal(new Vector3(2f, 0f, 0f), right.Transform.LocalPosition, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void StaticCollider_ParentedUnderABody_BecomesPartOfIt()
    {
        using var t = new TestRuntime();
        var body = new SceneObject("Body");
        var rb = PhysicsScene.AddBody(body, gravity: false);
        var plank = PhysicsScene.Box("Plank", new Vector3(0f, 0f, 5f), Vector3.One);
        t.StepFixed(2);
        // Without a body above it the plank is a static collider of its own, so there is nothing
        // attached yet.
        Assert.Null(plank.GetComponent<Collider>()!.AttachedRigidbody);

        // Reparenting alone has to change the plank from static to part of the body; no component
        // is added or touched.
        plank.Transform.SetParent(body.Transform);
        rb.Velocity = new Vector3(0f, 1f, 0f);
        t.StepFixed(50);
        Assert.Same(rb, plank.GetComponent<Collider>()!.AttachedRigidbody);
        // At 1 m/s for 50 steps the plank rises 1 m, carried by a body that has no collider on its
        // own object.
        Assert.Equal(1f, plank.Transform.Position.Y, 2);
        Assert.Same(body.Transform, PhysicsWorld.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ)!.Value.Transform);
    }

    [Fact]
    public void OffCentreMesh_RestsWhereItLies()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        // A shattered piece: the object sits at the prop's origin, its mesh 3 m to the side.
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0f, 0.6f, 0f);
        piece.AddComponent<MeshFilter>().Mesh = TestMeshes.OffsetCube(new Vector3(3f, 0f, 0f), 1f);
        // This collider is given no mesh, so its shape has to come from the MeshFilter on the same
        // object.
        piece.AddComponent<MeshCollider>();
        var rb = PhysicsScene.AddBody(piece);
        t.StepFixed(1);
        // The mass is centred on the mesh at x = 3, not on the object's origin.
        Assert.Equal(3f, rb.WorldCenterOfMass.X, 3);

        t.StepFixed(100);
        // The cube starts 0.1 m above the ground, so it has a short drop and then rests with the
        // object at about 0.5.
        Assert.InRange(piece.Transform.Position.Y, 0.48f, 0.51f);
        Assert.Equal(0f, piece.Transform.Position.X, 2);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // a tilt of about 1.6 degrees.
        Assert.True(Quaternion.Dot(piece.Transform.Rotation, Quaternion.Identity) > 0.9999f, "the piece tipped over");
        // The ray goes down at the mesh, not at the object: the cube's top is at 1 m, 4 m below
        // the start.
        Assert.InRange(PhysicsWorld.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY)!.Value.Distance, 3.99f, 4.02f);
    }

    [Fact]
    public void ScaledAndRotatedChildren_CollideWhereTheyAreDrawn()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        PhysicsScene.AddBody(root, kinematic: true);
        var arm = new SceneObject("Arm");
        // Without keeping the world pose the arm takes over the root's turn and scale, so the
        // local position set next is in the root's scaled space.
        arm.Transform.SetParent(root.Transform, keepWorldPose: false);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var box = arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var capsule = arm.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.X;
        capsule.Radius = 0.1f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 1f, 0f);

        // The arm is 2 m along the root's forward, which points at +x; the box is 1 m wide after scaling.
        var hit = PhysicsWorld.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitZ)!.Value;
        // Box and capsule are on the same object, so the colliders themselves are compared.
        Assert.Same(box, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        // The capsule lies along the arm's x, which is world -z after the turn: 6 m long, 0.2 m thick, 2 m up.
        var down = PhysicsWorld.Raycast(new Vector3(2f, 5f, 12.5f), -Vector3.UnitY)!.Value;
        Assert.Same(capsule, down.Collider);
        // The radius of 0.1 doubles to 0.2 and the centre is 2 m up, so the top is at 2.2, which
        // is 2.8 below the ray's start.
        Assert.Equal(2.8f, down.Distance, 3);
        // The capsule spans z from 7 to 13, so 13.2 lies just past its end while 12.5 above was
        // still over it.
        Assert.Null(PhysicsWorld.Raycast(new Vector3(2f, 5f, 13.2f), -Vector3.UnitY, 4.9f));
    }

    [Fact]
    public void ShrinkingBody_KeepsResting_AndItsColliderShrinks()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var piece = PhysicsScene.Box("Piece", new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsScene.AddBody(piece);
        for (int i = 0; i < 100; i++)
        {
            // The scale falls from 1 to 0.01 in steps of 0.01, which moves the underside up by 5
            // mm a step; the body has to keep following the ground instead of being left hanging.
            piece.Transform.LocalScale = new Vector3(1f - i / 100f);
            t.StepFixed(1);
        }
        // Zero is set apart because the loop stops short of it, and a collider without extent
        // still has to be stepped without upsetting the pose.
        piece.Transform.LocalScale = Vector3.Zero;
        t.StepFixed(5);

        Assert.InRange(piece.Transform.Position.Y, -0.03f, 0.02f);
        // The ray is 0.1 m beside the centre: a collider left at an earlier size would be hit,
        // while the shrunken one lets the ray reach the ground.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.1f, 5f, 0f), -Vector3.UnitY, out var h));
        Assert.Equal("Ground", h.Collider.Object.Name);
    }

    [Fact]
    public void DeactivatedBody_StopsWhereItIs_AndCarriesOnWhenReactivated()
    {
        using var t = new TestRuntime();
        var o = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One);
        var rb = PhysicsScene.AddBody(o, gravity: false);
        rb.Velocity = new Vector3(0f, 0f, 5f);
        t.StepFixed(10);
        float z = o.Transform.Position.Z;

        o.SetActive(false);
        t.StepFixed(10);
        Assert.Equal(z, o.Transform.Position.Z);
        // Deactivating takes the body out of the world altogether instead of freezing it there.
        Assert.Equal(0, t.Runtime.Physics.BodyCount);

        o.SetActive(true);
        t.StepFixed(10);
        // The velocity outlives the pause: 10 steps at 5 m/s make 1 m from where it stopped.
        Assert.Equal(z + 1f, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void StaticCollider_MovedByGameCode_PushesNothingButIsMetWhereItNowIs()
    {
        using var t = new TestRuntime();
        var floor = PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsScene.AddBody(box);
        t.StepFixed(20);

        // The floor drops away in one go without dragging the box along, so the box falls 2 m, in
        // about 0.64 s of the 1.2 s given, and rests at -2 + 0.5 = -1.5.
        floor.Transform.Position += new Vector3(0f, -2f, 0f);
        t.StepFixed(60);
        Assert.Equal(-1.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void SameScene_SteppedTwice_GivesTheSamePoses()
    {
        // Each run builds its own runtime, so state carried over from the first run would show up
        // as a difference. Positions and turns come from the index, with no random input.
        static Vector3[] Run()
        {
            using var t = new TestRuntime();
            PhysicsScene.Ground();
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 20; i++)
            {
                // Unit boxes with centres 0.9 m apart in height pile up and tumble, so the result
                // depends on many contacts and on the order in which they are solved.
                var b = PhysicsScene.Box("B" + i, new Vector3(i % 4 * 0.7f, 1f + i * 0.9f, i % 3 * 0.3f), Vector3.One);
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0f);
                PhysicsScene.AddBody(b);
                boxes.Add(b);
            }
            t.StepFixed(120);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }

        // Compared without a tolerance, as the promise is identical results and not merely close
        // ones.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Treats two vectors as equal when their distance is within the tolerance, so the allowed error is
/// the total one and not per axis.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and closeness can chain from any vector to
    /// any other, so a constant is the one value that fits.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

internal static class TestMeshes
{
    /// <summary>An axis-aligned cube mesh of the given edge around a centre, with duplicated corner vertices as renderers keep them.</summary>
    public static Mesh OffsetCube(Vector3 center, float edge)
    {
        float h = edge / 2f;
        var corners = new List<Vector3>();
        // Three rounds over the 8 corners give 24 vertices, each corner three times, as for the
        // three faces that meet in it. No triangle list is set, so the result holds points alone.
        for (int face = 0; face < 3; face++)
        {
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the side on x, y and z: i = 5 sets bits 1 and 4
                // and gives (+h, -h, +h).
                corners.Add(center + new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h));
            }
        }
        return new Mesh("cube") { Vertices = corners.ToArray() };
    }
}
