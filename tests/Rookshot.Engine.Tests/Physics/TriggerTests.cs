/*
 * Checks when trigger contacts are reported, to which objects, and what a callback may do while
 * they are being delivered. Scenes are built from boxes whose probes record the entries they
 * receive, and the tests step the simulation and count the records. An entry counts once per stay,
 * and a pair needs a Rigidbody on at least one side. The last test turns a trigger into a solid
 * collider instead.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The body is kinematic, so the tests move it by setting its position. The probe is added to
    /// the same object and records what the player enters.
    /// </summary>
    private static (SceneObject Player, PhysicsProbe Probe) Player(Vector3 at)
    {
        var player = PhysicsScene.Box("Player", at, new Vector3(0.4f, 1.8f, 0.4f), trigger: true);
        PhysicsScene.AddBody(player, kinematic: true);
        return (player, player.AddComponent<PhysicsProbe>());
    }

    [Fact]
    public void KinematicPlayer_EntersEachStayOnce_AndAgainAfterLeaving()
    {
        using var t = new TestRuntime();
        var diamond = PhysicsScene.Box("Diamond", new Vector3(0f, 0f, 3f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var diamondProbe = diamond.AddComponent<PhysicsProbe>();
        var (player, playerProbe) = Player(Vector3.Zero);
        t.StepFixed(2);
        // At the start the boxes are far apart, so a record here would be a false entry that
        // upsets the later counts.
        Assert.Empty(diamondProbe.Triggers);

        // Walked in a little at a time, as a tween moves it; then it stays a while.
        for (int i = 1; i <= 30; i++)
        {
            // Moves 0.1 per frame. The half depths are 0.2 and 0.25, so the boxes first overlap
            // past z = 2.55, at i = 26, and stay overlapped from then on.
            player.Transform.Position = new Vector3(0f, 0f, 3f * i / 30f);
            t.Step();
        }
        t.StepFixed(20);
        // Both sides hold one record each, although the overlap lasted through many steps.
        Assert.Same(player, Assert.Single(diamondProbe.Triggers).Object);
        Assert.Same(diamond, Assert.Single(playerProbe.Triggers).Object);

        player.Transform.Position = new Vector3(0f, 0f, -5f);
        // Stepping while the player is away lets the separation be noticed. Without it the two
        // moves would look like one unbroken stay.
        t.StepFixed(2);
        player.Transform.Position = new Vector3(0f, 0f, 3f);
        t.StepFixed(2);
        Assert.Equal(2, diamondProbe.Triggers.Count);
    }

    [Fact]
    public void PairsWithoutARigidbody_NeverEnter()
    {
        using var t = new TestRuntime();
        var a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var probe = a.AddComponent<PhysicsProbe>();
        var b = PhysicsScene.Box("B", new Vector3(5f, 0f, 0f), Vector3.One);
        t.StepFixed(2);
        // The boxes now coincide fully, so the missing Rigidbody is what keeps the list empty, not
        // the distance.
        b.Transform.Position = Vector3.Zero;
        t.StepFixed(5);
        Assert.Empty(probe.Triggers);
    }

    [Fact]
    public void BodyStartingInsideATrigger_EntersOnTheFirstStep()
    {
        using var t = new TestRuntime();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        // Gravity is off so that the box stays inside the zone, and the later count can't be
        // changed by it falling out.
        PhysicsScene.AddBody(PhysicsScene.Box("Box", Vector3.Zero, Vector3.One), gravity: false);
        t.StepFixed(1);
        Assert.Single(probe.Triggers);
        t.StepFixed(20);
        Assert.Single(probe.Triggers);
    }

    [Fact]
    public void TriggerOnAChild_ReportsToTheChildAndToTheRigidbodysObject()
    {
        using var t = new TestRuntime();
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 0f, 2f), new Vector3(3f, 3f, 0.2f));
        var wallProbe = wall.AddComponent<PhysicsProbe>();
        var body = new SceneObject("Body");
        var rb = PhysicsScene.AddBody(body, gravity: false);
        var sensor = PhysicsScene.Box("Sensor", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        // The sensor has the collider and the parent has the Rigidbody, which splits the two roles
        // that the reports below must tell apart.
        sensor.Transform.SetParent(body.Transform);
        var bodyProbe = body.AddComponent<PhysicsProbe>();
        var sensorProbe = sensor.AddComponent<PhysicsProbe>();
        rb.Velocity = new Vector3(0f, 0f, 4f);
        t.StepFixed(40);

        Assert.Same(wall, Assert.Single(bodyProbe.Triggers).Object);
        Assert.Same(wall, Assert.Single(sensorProbe.Triggers).Object);
        // The wall is told of the sensor that touched it, not of the body that carries it.
        Assert.Same(sensor, Assert.Single(wallProbe.Triggers).Object);
        // The wall ends at z = 2.1 and the sensor reaches 0.25 behind the body, so beyond 2.5 it
        // has passed through completely.
        Assert.True(body.Transform.Position.Z > 2.5f, "a trigger passes through solid colliders");
    }

    [Fact]
    public void DestroyingFromATriggerCallback_StopsLaterEntriesOfTheDestroyed()
    {
        using var t = new TestRuntime();
        // Two crows one behind the other, both crossed within one step: the first kill takes the shell.
        var crows = new List<PhysicsProbe>();
        for (int i = 0; i < 2; i++)
        {
            var crow = PhysicsScene.Box("Crow" + i, new Vector3(0f, 0f, 5f + i * 0.3f), new Vector3(1f, 1f, 0.1f), trigger: true);
            var probe = crow.AddComponent<PhysicsProbe>();
            // Runs while contacts are being delivered and destroys both sides. The tag check keeps
            // a crow from reacting to anything but a shell.
            probe.OnTrigger = static (p, other) =>
            {
                if (other.Object.Tag != "Shell") return;
                SceneObject.Destroy(other.Object);
                SceneObject.Destroy(p.Object);
            };
            crows.Add(probe);
        }
        var shell = PhysicsScene.Shell(new Vector3(0f, 0f, 4.5f), gravity: false);
        // At 50 units a second the shell covers the 0.8 to the second crow in 0.016 s, so both
        // contacts can fall in the same step.
        shell.Velocity = new Vector3(0f, 0f, 50f);
        t.StepFixed(3);

        Assert.Single(crows[0].Triggers);
        // The shell was gone after the first crow, so its contact with the second is dropped and
        // that crow lives.
        Assert.Empty(crows[1].Triggers);
        Assert.False(shell.IsAlive);
        Assert.False(crows[0].IsAlive);
        Assert.True(crows[1].IsAlive);
    }

    [Fact]
    public void TurningATriggerSolid_MakesItCollide()
    {
        using var t = new TestRuntime();
        var floor = PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), trigger: true);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 2f, 0f), Vector3.One);
        PhysicsScene.AddBody(box);
        // Changed after the collider was created, so the switch itself must take effect. The
        // floor's top is at y = 0, and a box resting there has its centre at 0.5.
        floor.GetComponent<Collider>()!.IsTrigger = false;
        t.StepFixed(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }
}
