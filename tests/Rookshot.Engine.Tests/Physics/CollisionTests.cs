/*
 * Checks what collision and trigger callbacks report and that the simulation survives what they
 * do. PhysicsProbe components record the events or run a given action, while PhysicsScene builds
 * the boxes, shells and ground. Each test sets up bodies, runs a number of fixed steps long enough
 * for them to meet, and then reads the probes. Relative velocity and contact normals are seen from
 * the receiver's side, so the two sides of one collision get opposite signs.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void ShellHittingWall_ReportsImpactSpeed_AndContactsOnEachSurface()
    {
        using var t = new TestRuntime();
        // Centred at z = 5.1 and 0.2 thick, the wall has its near face at z = 5, where the contact
        // points must lie.
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 1f, 5.1f), new Vector3(4f, 4f, 0.2f));
        var wallProbe = wall.AddComponent<PhysicsProbe>();
        var shell = PhysicsScene.Shell(new Vector3(0f, 1f, 0f), mass: 0.5f);
        var shellProbe = shell.Object.AddComponent<PhysicsProbe>();
        // An impulse of 20 on a mass of 0.5 gives 40 m/s; the checks allow 5% either way.
        shell.AddImpulse(new Vector3(0f, 0f, 20f));
        t.StepFixed(25);

        var atWall = Assert.Single(wallProbe.Collisions);
        Assert.Same(shell.Object, atWall.Object);
        Assert.Same(shell, atWall.Rigidbody);
        Assert.InRange(atWall.RelativeVelocity.Length(), 38f, 42f);
        Assert.True(atWall.ContactCount > 0);
        foreach (var c in atWall.Contacts)
        {
            Assert.Equal(5f, c.Point.Z, 2);
            Assert.InRange(c.Point.X, -2f, 2f);
            // The normal points from the other object towards the receiver: +z for the wall, and
            // -z for the shell below.
            Assert.InRange(c.Normal.Z, 0.99f, 1.01f);
            Assert.Same(wall.GetComponent<Collider>(), c.ThisCollider);
            Assert.Same(atWall.Collider, c.OtherCollider);
        }

        var atShell = Assert.Single(shellProbe.Collisions);
        Assert.Same(wall, atShell.Object);
        // The wall has a collider but no Rigidbody, so the shell's report names the object and
        // leaves the body null.
        Assert.Null(atShell.Rigidbody);
        // Relative velocity is the receiver's own less the other's: 40 - 0 here, so it is positive
        // along the shell's flight even though the shell has been stopped by then.
        Assert.InRange(atShell.RelativeVelocity.Z, 38f, 42f);
        Assert.InRange(atShell.GetContact(0).Normal.Z, -1.01f, -0.99f);
    }

    [Fact]
    public void TwoBodiesMeeting_ReportTheirClosingSpeedToBoth()
    {
        using var t = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(-2f, 0f, 0f), Vector3.One);
        var b = PhysicsScene.Box("B", new Vector3(2f, 0f, 0f), Vector3.One);
        PhysicsScene.AddBody(a, gravity: false).Velocity = new Vector3(5f, 0f, 0f);
        PhysicsScene.AddBody(b, mass: 3f, gravity: false).Velocity = new Vector3(-3f, 0f, 0f);
        var pa = a.AddComponent<PhysicsProbe>();
        var pb = b.AddComponent<PhysicsProbe>();
        t.StepFixed(40);

        var ca = Assert.Single(pa.Collisions);
        var cb = Assert.Single(pb.Collisions);
        // A sees 5 - (-3) = 8 and B sees -3 - 5 = -8. This is the speed before the hit, and it
        // does not depend on the masses.
        Assert.InRange(ca.RelativeVelocity.X, 8f * 0.95f, 8f * 1.05f);
        Assert.InRange(cb.RelativeVelocity.X, -8f * 1.05f, -8f * 0.95f);
        Assert.All(ca.Contacts, c => Assert.Equal(-1f, c.Normal.X, 2));
        Assert.All(cb.Contacts, c => Assert.Equal(1f, c.Normal.X, 2));
    }

    [Fact]
    public void SleepingBody_KnockedByAnother_MovesItsObject()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var resting = PhysicsScene.Box("Resting", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var restingBody = PhysicsScene.AddBody(resting);
        t.StepFixed(120);
        // The box must really be asleep before it is struck, or the test would only show that an
        // awake body moves.
        Assert.True(restingBody.IsSleeping);

        var ram = PhysicsScene.Box("Ram", new Vector3(-3f, 0.5f, 0f), Vector3.One);
        // The gap between the faces is 2 m, so at 8 m/s the ram arrives after about 0.25 s.
        PhysicsScene.AddBody(ram, mass: 5f).Velocity = new Vector3(8f, 0f, 0f);
        t.StepFixed(25);
        Assert.True(resting.Transform.Position.X > 1f, $"the knocked box stayed at {resting.Transform.Position.X}");
        // The object must follow its body, not just have been moved once: its position is checked
        // against the body's centre of mass.
        Assert.Equal(restingBody.WorldCenterOfMass.X, resting.Transform.Position.X, 3);
    }

    [Fact]
    public void ColliderOnChild_ReportsToTheChildAndToTheRigidbodysObject()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        // The body sits on the root, which has no collider of its own, so the child's box is what
        // meets the ground. Both probes must hear of it once, and the contact must name the
        // child's collider.
        PhysicsScene.AddBody(root);
        var child = PhysicsScene.Box("Child", new Vector3(0f, 2f, 0f), Vector3.One);
        child.Transform.SetParent(root.Transform);
        var rootProbe = root.AddComponent<PhysicsProbe>();
        var childProbe = child.AddComponent<PhysicsProbe>();
        t.StepFixed(60);

        Assert.Equal("Ground", Assert.Single(rootProbe.Collisions).Object.Name);
        Assert.Equal("Ground", Assert.Single(childProbe.Collisions).Object.Name);
        Assert.Same(child.GetComponent<Collider>(), childProbe.Collisions[0].GetContact(0).ThisCollider);
    }

    [Fact]
    public void StaticPairs_AndTriggers_GetNoCollisions()
    {
        using var t = new TestRuntime();
        var a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One);
        // A and B overlap by half a metre but neither has a body, so the pair must report nothing.
        var b = PhysicsScene.Box("B", new Vector3(0.5f, 0f, 0f), Vector3.One);
        var pa = a.AddComponent<PhysicsProbe>();
        var falling = PhysicsScene.Box("Falling", new Vector3(0f, 3f, 0f), Vector3.One, trigger: true);
        PhysicsScene.AddBody(falling);
        t.StepFixed(60);

        Assert.Empty(pa.Collisions);
        Assert.True(falling.Transform.Position.Y < -1f, "a trigger body falls through what it meets");
        // Only the falling box counts here: passing through A gives one trigger event and no
        // collision.
        Assert.Single(pa.Triggers);
        _ = b;
    }

    [Fact]
    public void DestroyingBothSidesInsideTheCallback_IsSafe()
    {
        using var t = new TestRuntime();
        PhysicsScene.Ground();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            // Each box starts 0.1 above the one below and 0.3 to its side, so they land on each
            // other as well as on the ground.
            var box = PhysicsScene.Box("Box" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, 0f), Vector3.One);
            PhysicsScene.AddBody(box);
            box.AddComponent<PhysicsProbe>().OnCollision = static (p, c) =>
            {
                SceneObject.Destroy(p.Object);
                // The ground is spared so that later boxes still have something to land on and end
                // their fall; it is the one body left at the end.
                if (c.Object.Name != "Ground") SceneObject.Destroy(c.Object);
            };
            boxes.Add(box);
        }
        t.StepFixed(150);

        Assert.All(boxes, b => Assert.False(b.IsAlive));
        Assert.Equal(1, t.Runtime.Physics.BodyCount);
    }

    [Fact]
    public void CallbackErrors_AreLoggedAndTheStepGoesOn()
    {
        using var t = new TestRuntime();
        t.ExpectErrors();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 1f, 0f), Vector3.One);
        PhysicsScene.AddBody(box);
        // Throws when the box lands, in the middle of the physics step.
        box.AddComponent<PhysicsProbe>().OnCollision = static (_, _) => throw new InvalidOperationException("boom");
        t.StepFixed(60);

        Assert.Contains(t.Log.Errors, e => e.Contains("OnCollisionEnter", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        // A box of side 1 resting on the ground has its centre at 0.5, so the landing was still
        // resolved after the error.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
