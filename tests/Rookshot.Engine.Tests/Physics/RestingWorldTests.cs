/*
 * Checks that a settled physics world still reacts when game code changes it between steps. Each
 * test opens its own TestRuntime before making objects, builds a scene with the PhysicsScene
 * helpers and advances it by counted steps. PhysicsProbe components collect trigger entries and
 * collisions in lists that grow over the whole test, so the expected counts are totals. Several
 * ray checks follow a change with no step between, which leaves the query itself to notice it.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

/// <summary>
/// A world at rest does no work until something changes, so these check the changes that must still
/// be noticed: triggers and colliders moved or resized by game code, sleepers woken, statics piled up.
/// </summary>
public class RestingWorldTests
{
    /// <summary>
    /// Steps long enough for the box to fall asleep and asserts that it did, since an awake body
    /// would let callers pass without testing sleep. Callers pass y = 0.5, half the unit box's
    /// height, so its underside starts at y = 0.
    /// </summary>
    private static (SceneObject Box, Rigidbody Body) SleepingBox(TestRuntime t, Vector3 at)
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", at, Vector3.One);
        var rb = PhysicsScene.AddBody(box);
        t.StepFixed(150);
        Assert.True(rb.IsSleeping, "the box never went to sleep");
        return (box, rb);
    }

    [Fact]
    public void StaticTrigger_MovedOntoASleepingBody_EntersOnce_AndAgainAfterLeaving()
    {
        using var t = new TestRuntime();
        var (box, rb) = SleepingBox(t, new Vector3(0f, 0.5f, 0f));
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 20f), new Vector3(2f, 2f, 2f), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        t.StepFixed(5);
        Assert.Empty(probe.Triggers);

        // The zone now surrounds the box. The thirty steps that follow must add one entry in all,
        // not one for each step of contact.
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        t.StepFixed(30);
        Assert.Same(box, Assert.Single(probe.Triggers).Object);
        Assert.True(rb.IsSleeping, "a trigger pushes nothing");

        zone.Transform.Position = new Vector3(0f, 0.5f, 20f);
        // These steps let the world see the zone outside. Without them it would be back before a
        // step ran, and there would be no leaving to notice.
        t.StepFixed(2);
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        t.StepFixed(2);
        Assert.Equal(2, probe.Triggers.Count);
    }

    [Fact]
    public void TriggerReenabledAroundASleepingBody_EntersAgain()
    {
        using var t = new TestRuntime();
        var zone = PhysicsScene.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        var probe = zone.AddComponent<PhysicsProbe>();
        SleepingBox(t, new Vector3(0f, 0.5f, 0f));
        Assert.Single(probe.Triggers);

        var collider = zone.GetComponent<Collider>()!;
        collider.Enabled = false;
        // The overlap has to end in a step for the re-enabled collider to count as a new entry, as
        // nothing here moves.
        t.StepFixed(2);
        collider.Enabled = true;
        t.StepFixed(2);
        Assert.Equal(2, probe.Triggers.Count);
    }

    [Fact]
    public void KinematicTrigger_CarriedByItsParent_EntersWhatItReaches()
    {
        using var t = new TestRuntime();
        var diamond = PhysicsScene.Box("Diamond", new Vector3(0f, 0f, 5f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var probe = diamond.AddComponent<PhysicsProbe>();
        var rig = new SceneObject("Rig");
        var player = PhysicsScene.Box("Player", Vector3.Zero, new Vector3(0.4f, 1.8f, 0.4f), trigger: true);
        PhysicsScene.AddBody(player, kinematic: true);
        player.Transform.SetParent(rig.Transform);
        t.StepFixed(2);

        // Only the parent is moved, as a tween on a rig would.
        for (int i = 1; i <= 10; i++)
        {
            // The player reaches 0.2 past its centre and the diamond's near face is at z = 4.75.
            // At i = 9 the player ends at 4.7 and still misses, so only the last move, to z = 5,
            // makes them overlap.
            rig.Transform.Position = new Vector3(0f, 0f, 0.5f * i);
            t.Step();
        }
        t.StepFixed(5);
        Assert.Same(player, Assert.Single(probe.Triggers).Object);
    }

    [Fact]
    public void TwoMovingTriggers_MeetOnce_AndEachHearsOfTheOther()
    {
        using var t = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(-3f, 0f, 0f), Vector3.One, trigger: true);
        var b = PhysicsScene.Box("B", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        PhysicsScene.AddBody(a, kinematic: true);
        PhysicsScene.AddBody(b, kinematic: true);
        var pa = a.AddComponent<PhysicsProbe>();
        var pb = b.AddComponent<PhysicsProbe>();
        for (int i = 1; i <= 20; i++)
        {
            // The centres are 6 - 0.3 * i apart and the cubes overlap below 1, so they meet at i =
            // 17 (0.9 apart) and stay overlapped to i = 20. Those four steps must give each probe
            // a single entry.
            a.Transform.Position = new Vector3(-3f + 0.15f * i, 0f, 0f);
            b.Transform.Position = new Vector3(3f - 0.15f * i, 0f, 0f);
            t.StepFixed(1);
        }
        Assert.Same(b, Assert.Single(pa.Triggers).Object);
        Assert.Same(a, Assert.Single(pb.Triggers).Object);
    }

    /// <summary>
    /// The names pick the branch in both switches of the test, where the mesh case is the default.
    /// A new name without its own branches would run as the mesh edit.
    /// </summary>
    public static TheoryData<string> ShapeEdits => new() { "box size", "sphere radius", "mesh edited in place" };

    [Theory]
    [MemberData(nameof(ShapeEdits))]
    public void ColliderReshapedWithNothingMoving_IsMetAtItsNewSize(string edit)
    {
        using var t = new TestRuntime();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        var mesh = TestMeshes.OffsetCube(Vector3.Zero, 1f);
        switch (edit)
        {
            case "box size": wall.AddComponent<BoxCollider>(); break;
            case "sphere radius": wall.AddComponent<SphereCollider>().Radius = 0.5f; break;
            default: wall.AddComponent<MeshCollider>().Mesh = mesh; break;
        }
        t.StepFixed(3);
        // The unit shape centred at z = 5 has its near face at 4.5; tripled, it reaches 1.5 from
        // the centre and is met at 3.5.
        Assert.Equal(4.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);

        switch (edit)
        {
            case "box size": wall.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 3f, 3f); break;
            case "sphere radius": wall.GetComponent<SphereCollider>()!.Radius = 1.5f; break;
            default:
                var v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= 3f;
                mesh.MarkChanged();
                break;
        }
        // Asked before a step has run, so the query can't rely on stepping to refresh the shape.
        // The repeat after two steps checks that stepping keeps the new size.
        Assert.Equal(3.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
        t.StepFixed(2);
        Assert.Equal(3.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
    }

    public static TheoryData<string> MeshSourceEdits => new() { "filter's mesh swapped", "filter's mesh edited in place", "own mesh dropped for the filter's" };

    /// <summary>Queries skip the convex colliders' source checks while no mesh has changed, so each kind of change must still count.</summary>
    [Theory]
    [MemberData(nameof(MeshSourceEdits))]
    public void ConvexColliderOnItsFiltersMesh_IsMetAsTheMeshNowIs_BetweenTwoQueries(string edit)
    {
        using var t = new TestRuntime();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        var small = TestMeshes.OffsetCube(Vector3.Zero, 1f);
        var large = TestMeshes.OffsetCube(Vector3.Zero, 3f);
        var filter = wall.AddComponent<Rookshot.Engine.Presentation.MeshFilter>();
        // In the dropped-mesh case the filter starts with the large cube and the collider's own
        // small one takes precedence, so every case begins at 4.5 and ends at 3.5.
        filter.Mesh = edit == "own mesh dropped for the filter's" ? large : small;
        var collider = wall.AddComponent<MeshCollider>();
        if (edit == "own mesh dropped for the filter's") collider.Mesh = small;
        t.StepFixed(3);
        Assert.Equal(4.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
        // This second query runs with no mesh changed since the first, which is the state the edit
        // below has to break.
        Assert.Equal(4.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);

        switch (edit)
        {
            case "filter's mesh swapped": filter.Mesh = large; break;
            case "filter's mesh edited in place":
                var v = small.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= 3f;
                small.MarkChanged();
                break;
            default: collider.Mesh = null; break;
        }
        Assert.Equal(3.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
        t.StepFixed(2);
        Assert.Equal(3.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
    }

    [Fact]
    public void SleepingBody_SentOffByGameCode_ReportsThatSpeedOnImpact()
    {
        using var t = new TestRuntime();
        // Closer than one step's travel, so the swept contact comes within the first step.
        var wall = PhysicsScene.Box("Wall", new Vector3(0.9f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        var box = PhysicsScene.Box("Box", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        var rb = PhysicsScene.AddBody(box, gravity: false, continuous: true);
        var probe = box.AddComponent<PhysicsProbe>();
        t.StepFixed(150);
        Assert.True(rb.IsSleeping);

        // The gap runs from the box's face at 0.1 to the wall's at 0.8, which takes 0.0175 s at 40
        // m/s. The probe must report the speed set here, not the sleeper's zero or what is left
        // after the impact.
        rb.Velocity = new Vector3(40f, 0f, 0f);
        t.StepFixed(3);
        var hit = Assert.Single(probe.Collisions);
        Assert.Same(wall, hit.Collider.Object);
        Assert.InRange(hit.RelativeVelocity.X, 39f, 41f);
    }

    [Fact]
    public void SleepingBody_RammedByAnother_HearsTheRamsSpeed()
    {
        using var t = new TestRuntime();
        var (resting, _) = SleepingBox(t, new Vector3(0f, 0.5f, 0f));
        var probe = resting.AddComponent<PhysicsProbe>();
        var ram = PhysicsScene.Box("Ram", new Vector3(-1.5f, 0.5f, 0f), Vector3.One);
        PhysicsScene.AddBody(ram, mass: 5f).Velocity = new Vector3(8f, 0f, 0f);
        t.StepFixed(10);

        // The filter leaves out contacts with the ground. The sign follows the listener's velocity
        // minus the other's: 0 - 8 = -8, where the moving box in the test above reads +40.
        var hit = Assert.Single(probe.Collisions, c => c.Collider.Object == ram);
        Assert.InRange(hit.RelativeVelocity.X, -8.4f, -7.6f);
    }

    [Fact]
    public void OverlappingStaticColliders_StillStopBodiesAndRays()
    {
        using var t = new TestRuntime();
        // A heap of props that overlap one another, as levels stack walls, boards and rocks.
        for (int i = 0; i < 60; i++)
        {
            // The tops lie between y = 0 and 0.02, so the unit box rests near 0.52 and the ray
            // from y = 5 travels about 4.98. The ray's z of -0.4 keeps it clear of the box, which
            // spans z = 1 to 2.
            PhysicsScene.Box("Prop" + i, new Vector3(i % 5 * 0.3f, -0.5f + i % 3 * 0.01f, i / 5 * 0.3f), new Vector3(4f, 1f, 4f));
        }
        var box = PhysicsScene.Box("Box", new Vector3(0.6f, 3f, 1.5f), Vector3.One);
        PhysicsScene.AddBody(box);
        t.StepFixed(120);

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.56f);
        var hit = PhysicsWorld.Raycast(new Vector3(0.6f, 5f, -0.4f), -Vector3.UnitY)!.Value;
        Assert.StartsWith("Prop", hit.Collider.Object.Name);
        Assert.InRange(hit.Distance, 4.97f, 5.03f);
    }

    [Fact]
    public void StaticCollider_MovedToAnotherParent_FollowsTheNewParentOnly()
    {
        using var t = new TestRuntime();
        var oldParent = new SceneObject("Old");
        var newParent = new SceneObject("New");
        newParent.Transform.Position = new Vector3(0f, 0f, 1f);
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        wall.Transform.SetParent(oldParent.Transform);
        t.StepFixed(2);
        Assert.Equal(4.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);

        // Reparenting keeps the world position, so the wall stays at z = 5, now 4 from its new
        // parent.
        wall.Transform.SetParent(newParent.Transform);
        t.StepFixed(2);
        // Neither parent's move is followed by a step. Still tied to the old parent, the wall
        // would go from 5 to 15; tied to the new one it goes to 3 + 4 = 7, with its face at 6.5.
        oldParent.Transform.Position = new Vector3(0f, 0f, 10f);
        Assert.Equal(4.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
        newParent.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.Equal(6.5f, PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ)!.Value.Distance, 3);
    }
}
