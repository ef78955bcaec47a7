using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The runtime's physics world over Jitter2: bodies built from <see cref="Rigidbody"/> and collider
/// components, a fixed step driven by the frame loop (single-threaded, so runs repeat exactly),
/// raycasts, and trigger and collision callbacks gathered during the step and delivered after it.
/// Game code reaches it as <see cref="Current"/> or through the static <see cref="Raycast(Vector3, Vector3, out RayHit)"/> family.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private static readonly Action<Behaviour, Collision> s_onCollision = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collider> s_onTrigger = static (b, c) => b.OnTriggerEnter(c);

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly List<Rigidbody> _pendingRigidbodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<PhysicsBody> _touched = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBody> _deferredRemovals = new();
    private readonly List<Rigidbody> _forced = new();
    private readonly List<CollisionRecord> _collisions = new();
    private readonly List<ContactRecord> _contacts = new();
    private readonly TriggerTracker _triggerTracker = new();
    private readonly TriggerFilter _triggerFilter = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private PlacedShape[] _placements = new PlacedShape[4];
    private readonly HashSet<Arbiter> _seenArbiters = new();
    private int _queryMask;
    private int _nextPairId;
    private bool _stepping;
    private bool _disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = true,
        };
        DampingStep = Clock.FixedDelta;
        BeginCollideHandler = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
    }

    /// <summary>The world of the current runtime.</summary>
    public static PhysicsWorld Current => Runtime.Current?.Physics ?? throw new InvalidOperationException("no runtime is current");

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;
            // Resting bodies would otherwise ignore the new pull until something nudged them.
            for (int i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].IsDynamic) _bodies[i].Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Number of bodies in the world (static collider groups included).</summary>
    public int BodyCount
    {
        get
        {
            EnsureStructure();
            return _bodies.Count;
        }
    }

    internal World Jitter => _world;

    /// <summary>The step length the bodies' per-step damping was converted for.</summary>
    internal float DampingStep { get; private set; }

    internal Action<Arbiter> BeginCollideHandler { get; }

    // ---- raycasts ----

    /// <summary>Nearest hit along the ray (unlimited length, every layer but "Ignore Raycast").</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit) =>
        Current.CastRay(origin, direction, out hit, float.PositiveInfinity, LayerMask.DefaultQuery);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance) =>
        Current.CastRay(origin, direction, out hit, maxDistance, LayerMask.DefaultQuery);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask layerMask) =>
        Current.CastRay(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>The nearest hit, or null.</summary>
    public static RayHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Current.CastRay(origin, direction, out var hit, maxDistance, LayerMask.DefaultQuery) ? hit : null;

    public static RayHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask) =>
        Current.CastRay(origin, direction, out var hit, maxDistance, layerMask) ? hit : null;

    /// <summary>
    /// Nearest hit along the ray within <paramref name="maxDistance"/> (infinity allowed) on the masked
    /// layers. Triggers are hit; a collider the ray starts inside is not. The direction need not be unit.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask layerMask)
    {
        hit = default;
        if (_disposed) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        EnsureStructure();
        SyncBodies(recordStepStart: false);
        var dir = direction / length;
        _queryMask = layerMask.Bits;
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape || body.FindCollider(shape) is not { } collider) return false;
        Vector3 n = normal;
        float nl = n.Length();
        hit = new RayHit(origin + dir * lambda, nl > 0f ? n / nl : -dir, lambda, collider);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape) return false;
        var c = body.FindCollider(shape);
        return c is not null && c.IsAlive && (_queryMask & (1 << c.Object.Layer)) != 0;
    }

    // ---- stepping ----

    /// <summary>One fixed step: game-code moves reach the bodies, Jitter steps, dynamic bodies move their objects, triggers are found.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        if (dt != DampingStep)
        {
            DampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping();
        }
        EnsureStructure();
        SyncBodies(recordStepStart: true);
        ApplyForces(dt);
        _seenArbiters.Clear();
        _stepping = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _stepping = false;
            _seenArbiters.Clear();
        }

        bool triggers = _triggers.Count > 0 || _triggerTracker.HasPairs;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.WasActive && b.IsDynamic) b.WriteToTransform();
            if (!triggers) b.ResetSweep();
        }
        if (triggers)
        {
            _triggerTracker.Detect(_triggers, _bodies);
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ResetSweep();
        }
        FlushDeferredRemovals();
    }

    internal void QueueForce(Rigidbody rb) => _forced.Add(rb);

    /// <summary>Forces become the impulse they give over one step, so they act in the step that follows them.</summary>
    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _forced.Count; i++)
        {
            var rb = _forced[i];
            var force = rb.PendingForce;
            rb.PendingForce = Vector3.Zero;
            if (rb.Body is { IsDynamic: true } b)
            {
                JVector impulse = force * dt;
                b.Jitter.ApplyImpulse(impulse);
            }
        }
        _forced.Clear();
    }

    /// <summary>Contact and trigger callbacks gathered during the step, on the main thread.</summary>
    internal void DeliverEvents()
    {
        if (_collisions.Count == 0 && _triggerTracker.Entries.Count == 0) return;
        try
        {
            for (int i = 0; i < _collisions.Count; i++)
            {
                var r = _collisions[i];
                if (!r.A.IsAlive || !r.B.IsAlive) continue;
                DeliverCollision(r, first: true);
                if (!r.A.IsAlive || !r.B.IsAlive) continue;
                DeliverCollision(r, first: false);
            }
            var entries = _triggerTracker.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!e.Trigger.IsAlive || !e.Other.IsAlive) continue;
                DeliverTrigger(e.Trigger, e.TriggerBodyObject, e.Other);
                if (!e.Trigger.IsAlive || !e.Other.IsAlive) continue;
                DeliverTrigger(e.Other, e.OtherBodyObject, e.Trigger);
            }
        }
        finally
        {
            _collisions.Clear();
            _contacts.Clear();
            _triggerTracker.Entries.Clear();
        }
    }

    private void DeliverCollision(in CollisionRecord r, bool first)
    {
        var self = first ? r.A : r.B;
        var other = first ? r.B : r.A;
        var bodyObject = first ? r.ObjectA : r.ObjectB;
        if (bodyObject == self.Object) bodyObject = null;
        // Built only when someone listens, so resting piles of boxes cost nothing.
        if (!HasListener(self.Object) && (bodyObject is null || !HasListener(bodyObject))) return;
        var contacts = new ContactPoint[r.ContactCount];
        for (int i = 0; i < contacts.Length; i++)
        {
            var k = _contacts[r.ContactStart + i];
            contacts[i] = first
                ? new ContactPoint(k.PointA, -k.Normal, self, other)
                : new ContactPoint(k.PointB, k.Normal, self, other);
        }
        var relative = first ? r.VelocityA - r.VelocityB : r.VelocityB - r.VelocityA;
        var collision = new Collision(other, relative, contacts);
        Send(self.Object, collision);
        if (bodyObject is not null) Send(bodyObject, collision);
    }

    private void DeliverTrigger(Collider self, SceneObject? bodyObject, Collider other)
    {
        SendTrigger(self.Object, other);
        if (bodyObject is not null && bodyObject != self.Object) SendTrigger(bodyObject, other);
    }

    private static bool HasListener(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private void Send(SceneObject o, Collision collision)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) _runtime.Deliver(b, nameof(Behaviour.OnCollisionEnter), s_onCollision, collision);
        }
    }

    private void SendTrigger(SceneObject o, Collider other)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) _runtime.Deliver(b, nameof(Behaviour.OnTriggerEnter), s_onTrigger, other);
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter raises the event on both bodies: record the pair once.
        if (!_seenArbiters.Add(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        ref var data = ref arbiter.Handle.Data;
        var c1 = b1.FindCollider(data.Key.Key1) ?? b1.FindCollider(data.Key.Key2);
        var c2 = b2.FindCollider(data.Key.Key2) ?? b2.FindCollider(data.Key.Key1);
        if (c1 is null || c2 is null || c1.IsTrigger || c2.IsTrigger) return;
        int start = _contacts.Count;
        JVector p1 = b1.Jitter.Position, p2 = b2.Jitter.Position;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(in data.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(in data.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(in data.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(in data.Contact3, p1, p2);
        if (_contacts.Count == start) return;
        _collisions.Add(new CollisionRecord
        {
            A = c1,
            B = c2,
            ObjectA = b1.Rigidbody?.Object,
            ObjectB = b2.Rigidbody?.Object,
            VelocityA = b1.PreStepVelocity,
            VelocityB = b2.PreStepVelocity,
            ContactStart = start,
            ContactCount = _contacts.Count - start,
        });
    }

    private void AddContact(in ContactData.Contact c, JVector body1, JVector body2)
    {
        _contacts.Add(new ContactRecord
        {
            PointA = body1 + c.RelativePosition1,
            PointB = body2 + c.RelativePosition2,
            Normal = c.Normal,
        });
    }

    /// <summary>Game-code moves, scale and shape changes reach the Jitter bodies.</summary>
    private void SyncBodies(bool recordStepStart)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var colliders = b.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var parent = c.Transform.Parent;
                if (parent != c.LastParent)
                {
                    // Re-parented: it may now belong to another rigidbody.
                    c.LastParent = parent;
                    RequestJoin(c);
                }
            }
        }
        EnsureStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.SyncFromTransform();
            if (!recordStepStart || b.IsStatic) continue;
            var j = b.Jitter;
            b.WasActive = j.IsActive;
            b.PreStepVelocity = b.IsDynamic ? j.Velocity : Vector3.Zero;
        }
    }

    // ---- bookkeeping: which colliders form which body ----

    internal void RequestJoin(Rigidbody rb)
    {
        if (_disposed || rb.Pending || rb.Body is not null) return;
        rb.Pending = true;
        _pendingRigidbodies.Add(rb);
    }

    internal void RequestJoin(Collider c)
    {
        if (_disposed || c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    internal void Leave(Rigidbody rb)
    {
        if (rb.Pending)
        {
            rb.Pending = false;
            _pendingRigidbodies.Remove(rb);
        }
        var body = rb.Body;
        if (body is null || _disposed) return;
        rb.Body = null;
        if (!body.IsStatic && body.IsDynamic) rb.RememberVelocity(body.Jitter.Velocity, body.Jitter.AngularVelocity);
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ForgetTrigger(c);
            c.Body = null;
            c.Attached = null;
            // They stay in the world: as static colliders, or under a rigidbody higher up.
            if (c.CanJoin) RequestJoin(c);
        }
        colliders.Clear();
        RemoveBody(body);
    }

    internal void Leave(Collider c)
    {
        if (c.Pending)
        {
            c.Pending = false;
            _pendingColliders.Remove(c);
        }
        var body = c.Body;
        if (body is null || _disposed) return;
        body.Detach(c);
        body.Colliders.Remove(c);
        ForgetTrigger(c);
        c.Body = null;
        if (body.IsStatic && body.Colliders.Count == 0)
        {
            RemoveBody(body);
            return;
        }
        body.ShapesDirty = true;
    }

    /// <summary>Applies requested joins: new rigidbodies claim their colliders, loose colliders find their body.</summary>
    internal void EnsureStructure()
    {
        if (_disposed) return;
        if (_pendingRigidbodies.Count == 0 && _pendingColliders.Count == 0) return;
        for (int i = 0; i < _pendingRigidbodies.Count; i++)
        {
            var rb = _pendingRigidbodies[i];
            rb.Pending = false;
            if (rb.Body is not null || !rb.CanJoin) continue;
            var body = new PhysicsBody(this, rb.Object, rb);
            AddBody(body);
            rb.Body = body;
            var (v, w) = rb.StoredVelocity;
            body.ApplyMotionType(v, w);
            _touched.Add(body);
            rb.Object.GetComponentsInChildren(false, _scratchColliders);
            for (int k = 0; k < _scratchColliders.Count; k++)
            {
                var c = _scratchColliders[k];
                if (c.Body != body && c.CanJoin && NearestRigidbody(c) == rb) RequestJoin(c);
            }
            _scratchColliders.Clear();
        }
        _pendingRigidbodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            if (!c.CanJoin) continue;
            var rb = NearestRigidbody(c);
            var target = rb?.Body ?? StaticBodyFor(c.Object);
            c.LastParent = c.Transform.Parent;
            if (c.Body == target)
            {
                target.ShapesDirty = true;
                _touched.Add(target);
                continue;
            }
            if (c.Body is not null) Leave(c);
            if (target.Removed) target = StaticBodyFor(c.Object);
            c.Body = target;
            c.PairId = ++_nextPairId;
            target.Colliders.Add(c);
            if (c.IsTrigger)
            {
                target.TriggerCount++;
                _triggers.Add(c);
                _world.BroadPhaseFilter = _triggerFilter;
            }
            target.ShapesDirty = true;
            _touched.Add(target);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _touched.Count; i++)
        {
            var b = _touched[i];
            if (!b.Removed && b.ShapesDirty) b.RefreshShapes();
        }
        _touched.Clear();
    }

    private static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<Rigidbody>();
            if (rb is not null) return rb.Body is not null || rb.CanJoin ? rb : null;
        }
        return null;
    }

    private PhysicsBody StaticBodyFor(SceneObject o)
    {
        if (_staticBodies.TryGetValue(o, out var body)) return body;
        body = new PhysicsBody(this, o, null);
        _staticBodies.Add(o, body);
        AddBody(body);
        return body;
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Removed = true;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        if (body.IsStatic) _staticBodies.Remove(body.Owner);
        body.Jitter.BeginCollide -= BeginCollideHandler;
        // Jitter must not lose a body in the middle of its step.
        if (_stepping) _deferredRemovals.Add(body.Jitter);
        else _world.Remove(body.Jitter);
    }

    private void ForgetTrigger(Collider c)
    {
        if (c.Body is null || !c.IsTrigger || !_triggers.Remove(c)) return;
        c.Body.TriggerCount--;
        if (_triggers.Count == 0) _world.BroadPhaseFilter = null;
    }

    private void FlushDeferredRemovals()
    {
        for (int i = 0; i < _deferredRemovals.Count; i++) _world.Remove(_deferredRemovals[i]);
        _deferredRemovals.Clear();
    }

    internal Span<PlacedShape> PlacementScratch(int count)
    {
        if (_placements.Length < count) _placements = new PlacedShape[Math.Max(count, _placements.Length * 2)];
        return _placements.AsSpan(0, count);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pendingColliders.Clear();
        _pendingRigidbodies.Clear();
        _bodies.Clear();
        _staticBodies.Clear();
        _world.Dispose();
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

        /// <summary>From the first collider toward the second.</summary>
        public Vector3 Normal;
    }
}
