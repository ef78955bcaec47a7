using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Physics;

/// <summary>
/// The runtime's physics world over Jitter2: bodies built from <see cref="Rigidbody"/> and collider
/// components, a fixed step driven by the frame loop (single-threaded, so runs repeat exactly),
/// raycasts, and trigger and collision callbacks gathered during the step and delivered after it.
/// Game code reaches it as <see cref="Current"/> or through the static <see cref="Raycast(Vector3, Vector3, out RayHit)"/> family.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly List<Rigidbody> _pendingRigidbodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<PhysicsBody> _touched = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<PhysicsBody> _deferredRemovals = new();
    private readonly BodyPark _park = new();
    private readonly List<Rigidbody> _forced = new();
    private readonly List<PhysicsBody> _moved = new();
    private readonly List<PhysicsBody> _woken = new();
    private readonly List<PhysicsBody> _stepBodies = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly List<PhysicsBody> _changed = new();
    private readonly List<MeshCollider> _meshColliders = new();
    private long _meshEditsSeen = -1;
    private readonly ContactRecorder _contactRecorder = new();
    private readonly TriggerTracker _triggerTracker = new();
    private readonly SeparationFilter _pairFilter = new();
    private int _nextSeparationGroup;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private Func<Collider, bool>? _sweepAccept;
    private PlacedShape[] _placements = new PlacedShape[4];
    private int _queryMask;
    private int _nextPairId;
    private readonly List<Transform> _edited = new();
    private int _editEpoch = 1;
    private int _round = 1;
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
        // Static colliders never meet each other; pairs of them would fill the broad phase (levels
        // are full of overlapping walls and props) and be walked every step.
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && !(IsStaticShape(a) && IsStaticShape(b));
        DampingStep = Clock.FixedDelta;
        BeginCollideHandler = _contactRecorder.OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
        _sweepPre = SweepPre;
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
                if (_bodies[i].IsDynamic) _bodies[i].Wake();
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

    /// <summary>No body and no collider waiting to join: nothing in this world can collide yet.</summary>
    internal bool IsEmpty => _bodies.Count == 0 && _pendingRigidbodies.Count == 0 && _pendingColliders.Count == 0;

    /// <summary>The step length the bodies' per-step damping was converted for.</summary>
    internal float DampingStep { get; private set; }

    internal Action<Arbiter> BeginCollideHandler { get; }

    /// <summary>
    /// Bytes Jitter's own step has allocated on this thread: its lists grow when a step needs more
    /// room than any before (more candidates in one swept shot, more pairs). Kept apart, for tests and profiles.
    /// </summary>
    internal long JitterStepBytes;

    /// <summary>How many bodies' pose keys were compared after edits (a figure for the benchmarks).</summary>
    internal long PoseChecks;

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
        PrepareQuery();
        var dir = direction / length;
        _queryMask = layerMask.Bits;
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape || body.FindCollider(shape) is not { } collider) return false;
        Vector3 n = normal;
        float nl = n.Length();
        hit = new RayHit(origin + dir * lambda, nl > 0f ? n / nl : -dir, lambda, collider);
        return true;
    }

    /// <summary>
    /// The nearest collider a sphere of <paramref name="radius"/> meets as its centre moves from
    /// <paramref name="origin"/> along <paramref name="direction"/> (need not be unit) for at most
    /// <paramref name="maxDistance"/>, on the masked layers and, when given, accepted by
    /// <paramref name="accept"/>. Triggers are met, and so is a collider the sphere starts in (at
    /// distance 0). The hit's distance is how far the centre went, its point the touching point on
    /// the collider, its normal faces the sphere.
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, LayerMask layerMask,
        Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (_disposed) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin) || !(radius > 0f)) return false;
        PrepareQuery();
        var dir = direction / length;
        _queryMask = layerMask.Bits;
        _sweepAccept = accept;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try
        {
            JVector from = origin, along = dir;
            found = _world.DynamicTree.SweepCastSphere(radius, from, along, maxDistance, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        }
        finally
        {
            _sweepAccept = null;
        }
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape || body.FindCollider(shape) is not { } collider) return false;
        Vector3 n = normal;
        float nl = n.Length();
        n = nl > 0f ? n / nl : -dir;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        // Where they already overlap there is no touching point: the sphere's centre stands for it.
        Vector3 at = lambda > 0f ? pointB : origin;
        hit = new RayHit(at, n, lambda, collider);
        return true;
    }

    /// <summary><see cref="CastSphere"/> in the current world.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, LayerMask layerMask,
        Func<Collider, bool>? accept = null) =>
        Current.CastSphere(origin, radius, direction, out hit, maxDistance, layerMask, accept);

    /// <summary>Before a query between steps: bodies added and objects moved since the last step are where game code put them.</summary>
    internal void PrepareQuery()
    {
        if (_disposed) return;
        EnsureStructure();
        SyncMoved();
    }

    private static bool IsStaticShape(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape) return false;
        var c = body.FindCollider(shape);
        return c is not null && c.IsAlive && (_queryMask & (1 << c.Object.Layer)) != 0;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!RayPre(proxy)) return false;
        if (_sweepAccept is null) return true;
        var shape = (RigidBodyShape)proxy;
        return _sweepAccept(((PhysicsBody)shape.RigidBody.Tag!).FindCollider(shape)!);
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
        SyncMoved();
        ApplyForces(dt);
        RecordStepStart();
        if (_world.BroadPhaseFilter is not null) UpdatePairFilter();
        _contactRecorder.BeginStep(_round);
        _stepping = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            JitterStepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            _stepping = false;
            _contactRecorder.EndStep();
        }
        WriteBack();
        if (_triggers.Count > 0 || _triggerTracker.HasPairs) _triggerTracker.Detect(_triggers, _moved, _world.DynamicTree, _round);
        for (int i = 0; i < _moved.Count; i++)
        {
            if (!_moved[i].Removed) _moved[i].ResetSweep();
        }
        _moved.Clear();
        _stepBodies.Clear();
        _woken.Clear();
        _round++;
        FlushDeferredRemovals();
    }

    /// <summary>
    /// Velocities before the step, for the impact speeds of contacts: of the bodies Jitter has awake
    /// and of those game code woke (Jitter wakes those only as the step begins). Sleeping bodies
    /// are left alone; a contact that wakes one reads its resting velocity then.
    /// </summary>
    private void RecordStepStart()
    {
        foreach (var j in _world.RigidBodies.Active)
        {
            if (j.Tag is PhysicsBody b) Record(b);
        }
        for (int i = 0; i < _woken.Count; i++) Record(_woken[i]);
    }

    private void Record(PhysicsBody b)
    {
        if (b.IsStatic || b.Removed || b.RecordedRound == _round) return;
        b.RecordedRound = _round;
        b.PreStepVelocity = b.IsDynamic ? b.Jitter.Velocity : Vector3.Zero;
        _stepBodies.Add(b);
    }

    /// <summary>
    /// Dynamic bodies awake before or after the step give their objects the new pose (one that fell
    /// asleep during the step still made its last move). Sleeping bodies cost nothing here.
    /// </summary>
    private void WriteBack()
    {
        bool clean = _edited.Count == 0;
        for (int i = 0; i < _stepBodies.Count; i++)
        {
            if (!Write(_stepBodies[i])) clean = false;
        }
        foreach (var j in _world.RigidBodies.Active)
        {
            if (j.Tag is PhysicsBody b && b.RecordedRound != _round && !Write(b)) clean = false;
        }
        // Our own writes are synced already, unless they carried other bodies' objects along.
        if (clean) ForgetEdits();
    }

    /// <summary>False when the write may have moved objects of other bodies (the owner has children).</summary>
    private bool Write(PhysicsBody b)
    {
        if (!b.IsDynamic || b.Removed || b.WrittenRound == _round) return true;
        b.WrittenRound = _round;
        if (!b.WriteToTransform()) return true;
        b.PoseKey = b.ComputePoseKey();
        NoteMoved(b);
        return b.Owner.Transform.ChildCount == 0;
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
        if (!_contactRecorder.HasEvents && _triggerTracker.Entries.Count == 0) return;
        try
        {
            // A callback that destroys a collider stops the events still queued for it.
            _contactRecorder.Deliver(_runtime);
            var entries = _triggerTracker.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!e.Trigger.IsAlive || !e.Other.IsAlive) continue;
                Callbacks.SendTrigger(_runtime, e.Trigger, e.TriggerBodyObject, e.Other);
                if (!e.Trigger.IsAlive || !e.Other.IsAlive) continue;
                Callbacks.SendTrigger(_runtime, e.Other, e.OtherBodyObject, e.Trigger);
            }
        }
        finally
        {
            _contactRecorder.Clear();
            _triggerTracker.Entries.Clear();
        }
    }

    /// <summary>
    /// Game-code moves, scale and shape changes reach the Jitter bodies. Only the bodies under the
    /// transforms edited since the last look have their pose keys compared, and only those whose key
    /// changed are synced; changed shapes and edited meshes are caught without any edit.
    /// </summary>
    private void SyncMoved()
    {
        // Walking every convex collider on every query made the aim guide's casts grow with the world.
        long meshEdits = Mesh.Edits;
        if (meshEdits != _meshEditsSeen)
        {
            _meshEditsSeen = meshEdits;
            for (int i = 0; i < _meshColliders.Count; i++)
            {
                var m = _meshColliders[i];
                if (m.Body is { ShapesDirty: false } b && m.SourceChanged()) b.MarkShapesDirty();
            }
        }
        if (_edited.Count > 0)
        {
            for (int i = 0; i < _edited.Count; i++) CollectBodies(_edited[i]);
            ForgetEdits();
            int candidates = _changed.Count;
            PoseChecks += candidates;
            for (int i = 0; i < candidates; i++)
            {
                var b = _changed[i];
                if (b.Removed || b.ComputePoseKey() == b.PoseKey) continue;
                CheckParents(b);
                _changed.Add(b);
            }
            _changed.RemoveRange(0, candidates);
            EnsureStructure();
            for (int i = 0; i < _changed.Count; i++)
            {
                var b = _changed[i];
                if (!b.Removed) Sync(b);
            }
            _changed.Clear();
        }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var b = _dirty[i];
            if (!b.Removed && b.ShapesDirty) Sync(b);
        }
        _dirty.Clear();
    }

    private static void Sync(PhysicsBody b)
    {
        b.SyncFromTransform();
        b.PoseKey = b.ComputePoseKey();
    }

    /// <summary>A re-parented collider may now belong to another rigidbody.</summary>
    private void CheckParents(PhysicsBody b)
    {
        var colliders = b.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            var parent = c.Transform.Parent;
            if (parent != c.LastParent)
            {
                c.LastParent = parent;
                RequestJoin(c);
            }
        }
    }

    internal void NoteEdited(Transform t)
    {
        if (t.PhysicsEditStamp == _editEpoch) return;
        t.PhysicsEditStamp = _editEpoch;
        _edited.Add(t);
    }

    private void ForgetEdits()
    {
        _edited.Clear();
        _editEpoch++;
    }

    /// <summary>
    /// The bodies an edit of this transform may have moved: those of its object and of its watched
    /// descendants (every transform between a body and the edited one is in the body's chain, so
    /// watched; unwatched branches, such as animated parts, hold none).
    /// </summary>
    private void CollectBodies(Transform t)
    {
        var components = t.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var body = components[i] switch
            {
                Collider c => c.Body,
                Rigidbody rb => rb.Body,
                _ => null,
            };
            if (body is null || body.Removed || body.CandidateEpoch == _editEpoch) continue;
            body.CandidateEpoch = _editEpoch;
            _changed.Add(body);
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].PhysicsWatched) CollectBodies(children[i]);
        }
    }

    internal void NoteMoved(PhysicsBody b)
    {
        if (b.MovedRound == _round || b.Removed) return;
        b.MovedRound = _round;
        _moved.Add(b);
    }

    internal void NoteWoken(PhysicsBody b)
    {
        if (b.WokenRound == _round || b.Removed) return;
        b.WokenRound = _round;
        _woken.Add(b);
    }

    internal void NoteDirty(PhysicsBody b) => _dirty.Add(b);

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
            ForgetPairs(c);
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
        ForgetPairs(c);
        c.Body = null;
        if (body.IsStatic && body.Colliders.Count == 0)
        {
            RemoveBody(body);
            return;
        }
        body.MarkShapesDirty();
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
            var body = _park.Rent(this, rb.Object, rb, rb.TakesParkedBody);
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
            var target = rb?.Body ?? StaticBodyFor(c);
            c.LastParent = c.Transform.Parent;
            if (c.Body == target)
            {
                target.ShapesDirty = true;
                _touched.Add(target);
                continue;
            }
            if (c.Body is not null) Leave(c);
            if (target.Removed) target = StaticBodyFor(c);
            c.Body = target;
            c.PairId = ++_nextPairId;
            if (c is MeshCollider mesh) _meshColliders.Add(mesh);
            target.Colliders.Add(c);
            if (c.IsTrigger)
            {
                target.TriggerCount++;
                _triggers.Add(c);
                _pairFilter.HasTriggers = true;
                UpdatePairFilter();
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

    private PhysicsBody StaticBodyFor(Collider c)
    {
        var o = c.Object;
        if (_staticBodies.TryGetValue(o, out var body)) return body;
        body = _park.Rent(this, o, null, c.TakesParkedBody);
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
        // Jitter must not lose a body in the middle of its step.
        if (_stepping) _deferredRemovals.Add(body);
        else Retire(body);
    }

    /// <summary>Bodies out of use kept for reuse; off, every body is made new (for comparisons).</summary>
    internal BodyPark Park => _park;

    /// <summary>Off, loads leave Jitter's lists and pools to grow in play, as before (for comparisons).</summary>
    internal bool MakesRoom { get; set; } = true;

    private void Retire(PhysicsBody body)
    {
        if (_park.TryPark(body)) return;
        body.Jitter.BeginCollide -= BeginCollideHandler;
        _world.Remove(body.Jitter);
    }

    private void ForgetTrigger(Collider c)
    {
        if (c.Body is null || !c.IsTrigger || !_triggers.Remove(c)) return;
        c.Body.TriggerCount--;
        if (_triggers.Count > 0) return;
        _pairFilter.HasTriggers = false;
        UpdatePairFilter();
    }

    private void ForgetPairs(Collider c)
    {
        if (c is MeshCollider mesh) _meshColliders.Remove(mesh);
        if (_triggerTracker.HasPairs) _triggerTracker.Forget(c);
    }

    private void FlushDeferredRemovals()
    {
        for (int i = 0; i < _deferredRemovals.Count; i++) Retire(_deferredRemovals[i]);
        _deferredRemovals.Clear();
    }

    /// <summary>
    /// Lets the bodies of these objects pass through one another for the next
    /// <paramref name="seconds"/> of game time (rounded up to whole steps), and meet everything else
    /// as usual: for pieces made touching, which would otherwise be tested against each other in
    /// every step while they fly apart.
    /// </summary>
    internal void Separate(ReadOnlySpan<SceneObject> objects, float seconds)
    {
        if (_disposed || objects.Length < 2 || !(seconds > 0f)) return;
        int group = ++_nextSeparationGroup;
        int end = _round + (int)MathF.Ceiling(seconds / Clock.FixedDelta - 1e-4f);
        for (int i = 0; i < objects.Length; i++)
        {
            var rb = objects[i].GetComponent<Rigidbody>();
            if (rb is null) continue;
            rb.SeparationGroup = group;
            rb.SeparationEnd = end;
        }
        _pairFilter.LastEnd = Math.Max(_pairFilter.LastEnd, end);
        UpdatePairFilter();
    }

    /// <summary>The filter is set only while something needs it: every overlapping pair passes through it each step.</summary>
    private void UpdatePairFilter()
    {
        _pairFilter.Round = _round;
        _world.BroadPhaseFilter = _pairFilter.Needed ? _pairFilter : null;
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
}
