/*
 * Guards the code that reaches into Jitter's private fields to fill a world's pools ahead of time.
 * One test pins the library version and the members used, one checks the amounts and that a second
 * Make adds nothing, and one steps the same pile with and without the room and expects identical
 * positions. The private pools are read by name through Field.
 */
using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Physics;

namespace Rookshot.Engine.Tests.Physics;

public class PhysicsRoomTests
{
    // The room is made through Jitter's private members, by name: a Jitter that renamed or
    // retyped one must fail here, naming it, rather than in a load.
    [Fact]
    public void EveryJitterMemberTheRoomUses_IsThereWithItsType()
    {
        // The plus sign starts the build metadata, so any other release fails here, even one in
        // which Missing finds nothing.
        Assert.StartsWith("2.13.0+", typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion);
        var missing = PhysicsRoom.Missing();
        Assert.True(missing.Count == 0, "Jitter2 has changed where the physics room reaches in:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Make_FillsThePoolsAndQueries_AndAgainAddsNothing()
    {
        using var world = new World();
        PhysicsRoom.Make(world);
        Assert.Equal(PhysicsRoom.SparePooled, Field<Stack<Arbiter>>(world, "arbiterPool").Count);
        Assert.Equal(PhysicsRoom.SparePooled, Field<Stack<Island>>(world, "islandPool").Count);
        var queries = Field<IList>(world, "ccdQueries");
        Assert.Equal(PhysicsRoom.SweptQueries, queries.Count);

        // The second call must top up to the target: adding blindly would double these counts.
        PhysicsRoom.Make(world);
        Assert.Equal(PhysicsRoom.SparePooled, Field<Stack<Arbiter>>(world, "arbiterPool").Count);
        Assert.Equal(PhysicsRoom.SweptQueries, Field<IList>(world, "ccdQueries").Count);
    }

    // Swept queries, arbiters and islands made ahead stand idle until a step needs them: a world
    // with them steps a pile of fast bodies exactly as one without.
    [Fact]
    public void AWorldWithRoom_StepsFastBodiesAsOneWithout()
    {
        var plain = Drop(room: false);
        var roomy = Drop(room: true);
        // Compares every position exactly, which relies on both runs taking the same
        // single-threaded steps.
        Assert.Equal(plain, roomy);
    }

    private static List<JVector> Drop(bool room)
    {
        using var world = new World { Gravity = new JVector(0f, -9.81f, 0f), AllowDeactivation = true };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 40f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new SphereShape(0.2f) : new BoxShape(0.3f));
            // The ground's top is at y = 0 and the bodies start from 1 m up. At 40 m/s they cover
            // 0.8 m a step, twice a ball's diameter, so swept collision has work to do.
            b.Position = new JVector(i * 0.05f, 1f + i * 0.5f, 0f);
            b.EnableCcd = true;
            b.Velocity = new JVector(0f, -40f, 0f);
            bodies.Add(b);
        }
        for (int s = 0; s < 3; s++) world.Step(1f / 50f, false);
        // Room is added after three steps, about 2.4 m of fall, so the world already has contacts
        // by then.
        if (room) PhysicsRoom.Make(world);
        for (int s = 0; s < 120; s++) world.Step(1f / 50f, false);
        return bodies.ConvertAll(b => b.Position);
    }

    /// <summary>
    /// A missing field or one of another type throws here, so the test fails rather than reading
    /// something wrong.
    /// </summary>
    private static T Field<T>(object owner, string name) =>
        (T)owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(owner)!;
}
