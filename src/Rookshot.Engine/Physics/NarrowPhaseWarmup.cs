using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The first contact between two kinds of shape, the first swept (continuous) contact and the first
/// ray each compile code on first use: 10-20 ms inside a frame of play. A scene load runs them once
/// per process in a world of its own, so play never pays for it.
/// </summary>
internal static class NarrowPhaseWarmup
{
    private static bool s_done;

    public static void RunOnce()
    {
        if (s_done) return;
        s_done = true;
        var world = new World { Gravity = new JVector(0f, -9.81f, 0f), AllowDeactivation = true };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(40f, 1f, 40f));
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            // Every pair of kinds meets: each column drops one kind onto a stack of all of them.
            for (int i = 0; i < Kinds; i++)
            {
                for (int j = 0; j < Kinds; j++)
                {
                    var body = world.CreateRigidBody();
                    body.AddShape(Make(j == 0 ? i : j));
                    body.Position = new JVector(i * 2f, 0.3f + j * 0.45f, j * 0.1f);
                    body.EnableCcd = (i + j) % 2 == 0;
                    body.Velocity = new JVector(0f, -20f, 0f);
                }
            }
            for (int step = 0; step < 30; step++) world.Step(1f / 50f, false);
            world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), new JVector(0f, -1f, 0f), 20f, null, null, out _, out _, out _);
        }
        finally
        {
            world.Dispose();
        }
    }

    private const int Kinds = 5;

    private static RigidBodyShape Make(int kind) => kind switch
    {
        0 => new BoxShape(0.5f),
        1 => new SphereShape(0.25f),
        2 => new CapsuleShape(0.2f, 0.4f),
        3 => new PointCloudShape([new(-0.3f, -0.3f, -0.3f), new(0.3f, -0.3f, -0.3f), new(0f, 0.3f, 0f), new(0f, -0.3f, 0.3f)]),
        _ => new TransformedShape(new BoxShape(0.4f), new JVector(0.1f, 0f, 0f)),
    };
}
