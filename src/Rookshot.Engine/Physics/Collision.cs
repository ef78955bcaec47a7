using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// What a behaviour learns of a collision: the other collider, the contacts and the impact speed.
/// The engine reuses these from one physics step to the next: keep what you need, not the object.
/// </summary>
public sealed class Collision
{
    // Jitter keeps at most four contacts per pair: one array per count, reused with this object.
    private readonly ContactPoint[][] _byCount = new ContactPoint[4][];
    private ContactPoint[] _contacts = [];

    internal Collision()
    {
        Collider = null!;
        // Made with the collision, so a pair's first three- or four-point contact in play allocates nothing.
        for (int i = 0; i < _byCount.Length; i++) _byCount[i] = new ContactPoint[i + 1];
    }

    /// <summary>Refills a delivered collision for the next one: valid for the callback it is handed to.</summary>
    internal Span<ContactPoint> Reset(Collider other, Vector3 relativeVelocity, int contactCount)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        if (contactCount is < 1 or > 4) _contacts = new ContactPoint[contactCount];
        else _contacts = _byCount[contactCount - 1];
        return _contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// This body's velocity minus the other's, both taken before the step that found the impact
    /// (so continuous collision, which reports an impact early, does not shrink it).
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points, at least one.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
