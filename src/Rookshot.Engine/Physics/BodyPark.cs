using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Bodies out of use, kept in the Jitter world for the next object that needs one: Jitter cannot
/// take back a body once removed, and making one allocates (every shot has a body, and so does the
/// slingshot's resting shell each time it shows). Statics and rigidbodies are kept apart.
/// A parked body comes back asleep and Jitter wakes it during the next step, after that step has
/// looked for contacts: for something born clear of everything (a shot) that is the same as a new
/// body, bit for bit; a level's props, which settle on what they stand on in their first step, are
/// not, nor would be a shattered prop's pieces. So only stocked copies handed out in play take a
/// parked body (<see cref="Rigidbody.TakesParkedBody"/>); the rest are made new, as before.
/// </summary>
internal sealed class BodyPark
{
    /// <summary>Parked bodies kept per kind; past this, bodies leave Jitter's world.</summary>
    public const int Capacity = 64;

    private readonly Stack<PhysicsBody> _static = new(Capacity);
    private readonly Stack<PhysicsBody> _moving = new(Capacity);

    /// <summary>Off: every body is made new and removed from Jitter when done, as before parking.</summary>
    public bool Enabled { get; set; } = true;

    public int Count => _static.Count + _moving.Count;

    public PhysicsBody Rent(PhysicsWorld world, SceneObject owner, Rigidbody? rigidbody, bool mayReuse)
    {
        var parked = rigidbody is null ? _static : _moving;
        if (!mayReuse || !parked.TryPop(out var body)) return new PhysicsBody(world, owner, rigidbody);
        body.Join(owner, rigidbody);
        return body;
    }

    /// <summary>Parks a body that has left the world; false when it should leave Jitter's world instead.</summary>
    public bool TryPark(PhysicsBody body)
    {
        var parked = body.IsStatic ? _static : _moving;
        // A body of several shapes would lose them in another order than Jitter's own removal does.
        if (!Enabled || parked.Count >= Capacity || body.Jitter.Shapes.Count > 1) return false;
        body.Park();
        parked.Push(body);
        return true;
    }
}
