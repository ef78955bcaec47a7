using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>What a behaviour learns of a collision: the other collider, the contacts and the impact speed.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// This body's velocity minus the other's, both taken before the step that found the impact
    /// (so continuous collision, which reports an impact early, does not shrink it).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points, at least one.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
