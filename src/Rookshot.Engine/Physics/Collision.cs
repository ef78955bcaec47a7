using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>What a behaviour learns of a collision.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;
}
