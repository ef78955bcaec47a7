using System.Numerics;

namespace Rookshot.Engine.Physics;

/// <summary>One point where two colliders touch, seen from <see cref="ThisCollider"/>.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World point on the surface of <see cref="ThisCollider"/>.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit world direction from the other collider toward this one (the way this one is pushed).</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}
