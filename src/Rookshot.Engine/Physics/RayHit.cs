using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>The nearest hit of a ray. A default value (no hit) has a null collider.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's rigidbody, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The rigidbody's transform when the collider belongs to one, else the collider's own.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider?.Transform!;

    public bool IsEmpty => Collider is null;
}
