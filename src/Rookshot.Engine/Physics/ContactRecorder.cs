using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Copies new contacts out of Jitter while it steps (arbiters are recycled, so nothing of theirs is
/// kept) and hands them to behaviours after the step. Velocities are the bodies' from before the step.
/// </summary>
internal sealed class ContactRecorder
{
    // Room for the busiest step of play (a shatter's pieces landing in a pile), made with the
    // world: a step that met more new contacts than any before would grow these inside play.
    private const int PairRoom = 256;
    private const int ContactRoom = 4 * PairRoom;

    private readonly HashSet<Arbiter> _seen = new(PairRoom);
    private readonly List<CollisionRecord> _collisions = new(PairRoom);
    private readonly List<ContactRecord> _contacts = new(ContactRoom);
    private readonly List<Collision> _collisionPool = MakePool();
    private int _delivered;

    // Collisions ready before play: a shot striking a pile is heard by several at once.
    private const int ReadyCollisions = 64;

    private static List<Collision> MakePool()
    {
        var pool = new List<Collision>(2 * ReadyCollisions);
        for (int i = 0; i < ReadyCollisions; i++) pool.Add(new Collision());
        return pool;
    }

    public bool HasEvents => _collisions.Count > 0;

    private int _round;

    public void BeginStep(int round)
    {
        _seen.Clear();
        _round = round;
    }

    public void EndStep() => _seen.Clear();

    public void Clear()
    {
        _collisions.Clear();
        _contacts.Clear();
    }

    public void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter raises the event on both bodies: record the pair once.
        if (!_seen.Add(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        ref var data = ref arbiter.Handle.Data;
        var c1 = b1.FindCollider(data.Key.Key1) ?? b1.FindCollider(data.Key.Key2);
        var c2 = b2.FindCollider(data.Key.Key2) ?? b2.FindCollider(data.Key.Key1);
        if (c1 is null || c2 is null || c1.IsTrigger || c2.IsTrigger) return;
        int start = _contacts.Count;
        JVector p1 = b1.Jitter.Position, p2 = b2.Jitter.Position;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(in data.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) Add(in data.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) Add(in data.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) Add(in data.Contact3, p1, p2);
        if (_contacts.Count == start) return;
        _collisions.Add(new CollisionRecord
        {
            A = c1,
            B = c2,
            ObjectA = b1.Rigidbody?.Object,
            ObjectB = b2.Rigidbody?.Object,
            VelocityA = PreStepVelocity(b1),
            VelocityB = PreStepVelocity(b2),
            ContactStart = start,
            ContactCount = _contacts.Count - start,
        });
    }

    /// <summary>Recorded before the step; a body asleep then, woken by this contact, has not moved since.</summary>
    private Vector3 PreStepVelocity(PhysicsBody b)
    {
        if (b.RecordedRound == _round) return b.PreStepVelocity;
        return b.IsDynamic ? b.Jitter.Velocity : Vector3.Zero;
    }

    private void Add(in ContactData.Contact c, JVector body1, JVector body2)
    {
        _contacts.Add(new ContactRecord
        {
            PointA = body1 + c.RelativePosition1,
            PointB = body2 + c.RelativePosition2,
            Normal = c.Normal,
        });
    }

    /// <summary>Each side hears of the other; events whose colliders died in an earlier callback are dropped.</summary>
    public void Deliver(Runtime runtime)
    {
        // Every collision of one delivery is an object of its own; the next delivery reuses them.
        _delivered = 0;
        for (int i = 0; i < _collisions.Count; i++)
        {
            var r = _collisions[i];
            if (!r.A.IsAlive || !r.B.IsAlive) continue;
            Deliver(runtime, r, first: true);
            if (!r.A.IsAlive || !r.B.IsAlive) continue;
            Deliver(runtime, r, first: false);
        }
    }

    private void Deliver(Runtime runtime, in CollisionRecord r, bool first)
    {
        var self = first ? r.A : r.B;
        var other = first ? r.B : r.A;
        var bodyObject = first ? r.ObjectA : r.ObjectB;
        if (bodyObject == self.Object) bodyObject = null;
        // Built only when someone listens, so resting piles of boxes cost nothing.
        if (!Callbacks.HasListener(self.Object) && (bodyObject is null || !Callbacks.HasListener(bodyObject))) return;
        var relative = first ? r.VelocityA - r.VelocityB : r.VelocityB - r.VelocityA;
        if (_delivered == _collisionPool.Count) _collisionPool.Add(new Collision());
        var collision = _collisionPool[_delivered++];
        var contacts = collision.Reset(other, relative, r.ContactCount);
        for (int i = 0; i < contacts.Length; i++)
        {
            var k = _contacts[r.ContactStart + i];
            // Jitter's normal points from the first body toward the second.
            contacts[i] = first
                ? new ContactPoint(k.PointA, -k.Normal, self, other)
                : new ContactPoint(k.PointB, k.Normal, self, other);
        }
        Callbacks.SendCollision(runtime, self.Object, collision);
        if (bodyObject is not null) Callbacks.SendCollision(runtime, bodyObject, collision);
    }

    private struct CollisionRecord
    {
        public Collider A;
        public Collider B;
        public SceneObject? ObjectA;
        public SceneObject? ObjectB;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public int ContactStart;
        public int ContactCount;
    }

    private struct ContactRecord
    {
        public Vector3 PointA;
        public Vector3 PointB;
        public Vector3 Normal;
    }
}
