/*
 * Checks that fast bodies neither pass through a thin wall nor miss a thin trigger that lies
 * between two step poses. The two theories fire one shell per start offset, each in its own
 * TestRuntime, and read what the PhysicsProbe components recorded. The last test moves a kinematic
 * body by setting its position instead of giving it a velocity. The runtime is created before the
 * scene helpers are called, as they get no runtime passed in.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>Shells are 5 cm, fast and small: one step carries them further than the walls and triggers are thick.</summary>
public class FastShellTests
{
    private const float ShellMass = 0.5f;
    private const float FaceZ = 5f;

    /// <summary>Launch points spread over one step's travel, so the obstacle falls at every point within a step.</summary>
    private static IEnumerable<float> StartOffsets(float speed)
    {
        // At 40 m/s and 0.02 s a step the travel is 0.8 m, so the starts run 0, -0.04 and so on to
        // -0.76; -0.8 is left out because it would repeat the phase of 0.
        float travel = speed * Clock.FixedDelta;
        for (int i = 0; i < 20; i++) yield return -travel * i / 20f;
    }

    private static Rigidbody Fire(float startZ, float speed)
    {
        var shell = PhysicsScene.Shell(new Vector3(0f, 1f, startZ), ShellMass);
        // Impulse over mass is the change of speed, so multiplying by the mass here launches the
        // shell from rest at the wanted speed.
        shell.AddImpulse(new Vector3(0f, 0f, speed * ShellMass));
        return shell;
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void Shell_StopsAtThinWall_FromEveryStartingPoint(float speed)
    {
        foreach (float start in StartOffsets(speed))
        {
            using var t = new TestRuntime();
            var wall = PhysicsScene.Box("Wall", new Vector3(0f, 1f, FaceZ + 0.1f), new Vector3(4f, 4f, 0.2f));
            var shell = Fire(start, speed);
            var probe = shell.Object.AddComponent<PhysicsProbe>();
            float furthest = float.MinValue;
            for (int i = 0; i < 25; i++)
            {
                // Sampled after every step, as a shell that went in and bounced back would look
                // fine from its end position alone.
                t.StepFixed(1);
                furthest = MathF.Max(furthest, shell.Transform.Position.Z);
            }
            Assert.True(furthest < FaceZ, $"start {start}: the shell reached z = {furthest}, through the wall's face at {FaceZ}");
            Assert.Contains(probe.Collisions, c => c.Collider.Object == wall);
        }
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void Shell_EntersThinTriggerOnce_AndFliesOnUntouched(float speed)
    {
        foreach (float start in StartOffsets(speed))
        {
            using var t = new TestRuntime();
            var crow = PhysicsScene.Box("Crow", new Vector3(0f, 1f, FaceZ + 0.15f), new Vector3(1f, 1f, 0.3f), trigger: true);
            var crowProbe = crow.AddComponent<PhysicsProbe>();
            var shell = Fire(start, speed);
            var shellProbe = shell.Object.AddComponent<PhysicsProbe>();
            t.StepFixed(25);

            var entry = Assert.Single(crowProbe.Triggers);
            Assert.Same(shell.Object, entry.Object);
            Assert.Same(crow, Assert.Single(shellProbe.Triggers).Object);
            Assert.Empty(shellProbe.Collisions);
            // Y is not compared, because Fire leaves gravity on and the shell drops in flight.
            Assert.Equal(speed, shell.Velocity.Z, 3);
            Assert.Equal(0f, shell.Velocity.X, 3);
            Assert.True(shell.Transform.Position.Z > FaceZ + 1f, $"start {start}: the shell stopped at {shell.Transform.Position.Z}");
        }
    }

    [Fact]
    public void KinematicBodyMovedFarInOneFrame_StillEntersTheTriggerItCrossed()
    {
        using var t = new TestRuntime();
        var diamond = PhysicsScene.Box("Diamond", new Vector3(0f, 0f, 5f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var probe = diamond.AddComponent<PhysicsProbe>();
        var player = PhysicsScene.Box("Player", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        PhysicsScene.AddBody(player, kinematic: true);
        t.StepFixed(2);

        // The jump runs from z = 0 to z = 10 past a trigger spanning 4.75 to 5.25, so neither end
        // pose overlaps it and the entry has to come from the path between them.
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        t.StepFixed(2);

        Assert.Same(player, Assert.Single(probe.Triggers).Object);
    }
}
