using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rookshot.Engine.Physics;

/// <summary>Keeps trigger shapes out of the solver (CCD included): the world finds trigger entries itself.</summary>
internal sealed class TriggerFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

    private static bool IsTrigger(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape && body.IsTriggerShape(shape);
}
