using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Rookshot.Engine.Core;

namespace Rookshot.Bench.Physics;

/// <summary>Bodies on a bare Jitter2 world set up as the engine's layer sets up its own, for baselines.</summary>
internal static class BareBodies
{
    /// <summary>A 1 m, 1 kg box with the layer's default drags (none linear, 0.05 per second angular).</summary>
    public static RigidBody Box(World world, Vector3 position, Quaternion rotation)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.SetMassInertia(1f);
        body.Position = position;
        body.Orientation = rotation;
        body.Damping = (0f, 1f - MathF.Exp(-0.05f * Clock.FixedDelta));
        return body;
    }

    /// <summary>A static box; made static once its shape is in, so it sleeps as the layer's do.</summary>
    public static RigidBody StaticBox(World world, Vector3 size, Vector3 position, out BoxShape shape)
    {
        var body = world.CreateRigidBody();
        shape = new BoxShape(size);
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = MotionType.Static;
        return body;
    }
}
