using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The world's pair filter: keeps trigger shapes out of the solver (when the world has triggers),
/// and lets bodies that were made touching one another (the pieces of one split) pass through each
/// other until a given step, while they fly apart. Such siblings would otherwise cost a swept
/// test per pair in every step they overlap, for contacts nobody sees.
/// </summary>
internal sealed class SeparationFilter : IBroadPhaseFilter
{
    private readonly TriggerFilter _triggers = new();

    /// <summary>The world's step round; a group separates while this is below its end.</summary>
    internal int Round;

    /// <summary>The last round any group is still separating in.</summary>
    internal int LastEnd;

    internal bool HasTriggers;

    /// <summary>Whether the world needs this filter at all.</summary>
    internal bool Needed => HasTriggers || Round < LastEnd;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (HasTriggers && !_triggers.Filter(proxyA, proxyB)) return false;
        if (Round >= LastEnd) return true;
        return !(proxyA is RigidBodyShape { RigidBody.Tag: PhysicsBody { Rigidbody: { } a } }
            && proxyB is RigidBodyShape { RigidBody.Tag: PhysicsBody { Rigidbody: { } b } }
            && a.SeparationGroup != 0 && a.SeparationGroup == b.SeparationGroup && Round < a.SeparationEnd);
    }
}
