using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders that form it: a rigidbody's object with its colliders, or the
/// static colliders of one object. The Jitter body sits at the centre of mass with the owner's
/// rotation; shapes are shifted so that their mass centre is the body's origin.
/// </summary>
internal sealed class PhysicsBody
{
    private const float OffsetEpsilonSq = 1e-12f;

    public PhysicsBody(PhysicsWorld world, SceneObject owner, Rigidbody? rigidbody)
    {
        World = world;
        Jitter = world.Jitter.CreateRigidBody();
        JitterSets.Reserve(Jitter);
        Join(owner, rigidbody);
    }

    /// <summary>
    /// Takes up an owner, either just made or taken from the world's parked bodies: every field
    /// starts as a new body's would, and the Jitter body gets the owner's motion settings and pose.
    /// </summary>
    public void Join(SceneObject owner, Rigidbody? rigidbody)
    {
        Owner = owner;
        Rigidbody = rigidbody;
        Index = 0;
        CenterOfMass = default;
        PreStepVelocity = default;
        ShapesDirty = true;
        PoseKey = 0;
        MovedRound = WokenRound = RecordedRound = WrittenRound = CandidateEpoch = 0;
        TriggerCount = 0;
        Removed = false;
        Jitter.Tag = this;
        Jitter.BeginCollide += World.BeginCollideHandler;
        if (rigidbody is null)
        {
            Jitter.MotionType = MotionType.Static;
        }
        else
        {
            Jitter.AffectedByGravity = rigidbody.UseGravity;
            Jitter.EnableCcd = rigidbody.ContinuousCollision;
            ApplyDamping();
        }
        var t = owner.Transform;
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        Jitter.Position = LastPosition;
        Jitter.Orientation = LastRotation;
        PrevPosition = Jitter.Position;
        PrevOrientation = Jitter.Orientation;
    }

    /// <summary>
    /// Out of use but kept in the Jitter world (Jitter cannot take a removed body back): no shapes,
    /// so nothing meets it; static and asleep, so no step touches it. What is left as it was (its
    /// damping, its pose) does nothing to a static body, and the next <see cref="Join"/> sets it.
    /// </summary>
    public void Park()
    {
        var j = Jitter;
        j.Tag = null;
        j.BeginCollide -= World.BeginCollideHandler;
        // In the order Jitter's own removal takes them out of its tree.
        while (j.Shapes.Count > 0) j.RemoveShape(j.Shapes[0], MassInertiaUpdateMode.Preserve);
        j.EnableCcd = false;
        j.AffectedByGravity = true;
        // Also stops it and drops its queued forces.
        j.MotionType = MotionType.Static;
        j.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
        j.World.ForceSleepIsland(j.Island);
        Owner = null!;
        Rigidbody = null;
        Colliders.Clear();
    }

    public PhysicsWorld World { get; }

    public SceneObject Owner { get; private set; } = null!;

    public Rigidbody? Rigidbody { get; private set; }

    public RigidBody Jitter { get; }

    public List<Collider> Colliders { get; } = new(1);

    /// <summary>Place in the world's body list.</summary>
    public int Index;

    /// <summary>Centre of mass relative to the owner's origin, in the owner's rotated frame (world units).</summary>
    public Vector3 CenterOfMass;

    /// <summary>The owner's world pose when last synced or written: a difference means game code moved it.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation;

    /// <summary>The Jitter pose at the end of the previous step (start of a trigger sweep).</summary>
    public JVector PrevPosition;
    public JQuaternion PrevOrientation;

    public Vector3 PreStepVelocity;

    public bool ShapesDirty = true;

    /// <summary>Versions and identities of every transform that places the body and its colliders, when last synced.</summary>
    public ulong PoseKey;

    /// <summary>Stamps of the world's step rounds: moved, woken by game code, recorded before the step, written after it.</summary>
    public int MovedRound;
    public int WokenRound;
    public int RecordedRound;
    public int WrittenRound;

    /// <summary>The world's edit epoch in which this body was last gathered as one an edit may have moved.</summary>
    public int CandidateEpoch;

    /// <summary>Set when the shapes must be rebuilt whether or not a transform moved (a collider's size, a leaving collider).</summary>
    public void MarkShapesDirty()
    {
        ShapesDirty = true;
        if (!Removed) World.NoteDirty(this);
    }

    /// <summary>Wakes the Jitter body; it joins the simulation in the next step.</summary>
    public void Wake()
    {
        Jitter.SetActivationState(true);
        World.NoteWoken(this);
    }

    /// <summary>
    /// A fingerprint of the transforms that place this body: the owner's chain to the root and each
    /// collider's chain up to the owner. Versions only grow and identities catch re-parenting, so an
    /// unchanged key means nothing here moved, turned, scaled or changed parent. The transforms walked
    /// are marked watched; a chain can only change through an edit of one already in it.
    /// </summary>
    public ulong ComputePoseKey()
    {
        var owner = Owner.Transform;
        ulong h = Chain(14695981039346656037UL, owner, null);
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Object != Owner) h = Chain(h, c.Transform, owner);
        }
        return h;
    }

    private static ulong Chain(ulong h, Transform? t, Transform? stop)
    {
        for (; t is not null && t != stop; t = t.Parent)
        {
            // From now on an edit of this transform tells the world to look again.
            t.PhysicsWatched = true;
            h = (h ^ (uint)t.Version) * 1099511628211UL;
            h = (h ^ (uint)RuntimeHelpers.GetHashCode(t)) * 1099511628211UL;
        }
        return h;
    }

    public int TriggerCount;

    public bool Removed;

    public bool IsStatic => Rigidbody is null;

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public void ApplyDamping()
    {
        if (Rigidbody is null || Removed) return;
        float dt = World.DampingStep;
        Jitter.Damping = (Rigidbody.LinearDamping(dt), Rigidbody.AngularDamping(dt));
    }

    public void ApplyMass()
    {
        if (Rigidbody is null || Removed) return;
        float mass = Rigidbody.Mass;
        try
        {
            Jitter.SetMassInertia(mass);
            if (Rigidbody.InertiaFloorRadius > 0f) FloorInertia(mass, Rigidbody.InertiaFloorRadius);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Degenerate shapes (a sliver): a plain inertia keeps the body usable.
            var inertia = JSymmetricMatrix.CreateScale(mass, mass, mass);
            Jitter.SetMassInertia(in inertia, mass, false);
        }
    }

    /// <summary>
    /// At least a ball's turning inertia about every axis: a needle-thin body spun by a contact
    /// otherwise turns hundreds of times a second and tunnels through what it lies on. Bodies that
    /// turn stiffly enough keep their own inertia exactly; thinner ones get just enough about every
    /// axis to bring their weakest axis up to the ball's.
    /// </summary>
    private void FloorInertia(float mass, float radius)
    {
        var inverse = Jitter.InverseInertia;
        if (!JSymmetricMatrix.Inverse(in inverse, out var inertia)) return;
        double floor = 0.4 * mass * radius * radius;
        double lack = floor - SmallestEigenvalue(inertia);
        if (!(lack > 0.0)) return;
        var add = JSymmetricMatrix.CreateScale((float)lack, (float)lack, (float)lack);
        var raised = JSymmetricMatrix.Add(in inertia, in add);
        Jitter.SetMassInertia(in raised, mass, false);
    }

    /// <summary>The smallest eigenvalue of a symmetric 3×3 matrix (the closed trigonometric form).</summary>
    private static double SmallestEigenvalue(in JSymmetricMatrix m)
    {
        double a = m.M11, b = m.M22, c = m.M33, d = m.M12, e = m.M23, f = m.M13;
        double off = d * d + e * e + f * f;
        if (off <= 0.0) return Math.Min(a, Math.Min(b, c));
        double q = (a + b + c) / 3.0;
        double p = Math.Sqrt(((a - q) * (a - q) + (b - q) * (b - q) + (c - q) * (c - q) + 2.0 * off) / 6.0);
        if (p <= 0.0) return q;
        double ba = (a - q) / p, bb = (b - q) / p, bc = (c - q) / p, bd = d / p, be = e / p, bf = f / p;
        double det = ba * (bb * bc - be * be) - bd * (bd * bc - be * bf) + bf * (bd * be - bb * bf);
        double phi = Math.Acos(Math.Clamp(det / 2.0, -1.0, 1.0)) / 3.0;
        return q + 2.0 * p * Math.Cos(phi + 2.0 * Math.PI / 3.0);
    }

    public void ApplyMotionType(Vector3 velocity, Vector3 angularVelocity)
    {
        if (Rigidbody is null || Removed) return;
        if (Rigidbody.IsKinematic)
        {
            Jitter.MotionType = MotionType.Kinematic;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }
        else
        {
            Jitter.MotionType = MotionType.Dynamic;
            ApplyMass();
            Jitter.Velocity = velocity;
            Jitter.AngularVelocity = angularVelocity;
            Wake();
        }
    }

    public Collider? FindCollider(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Attached == shape) return list[i];
        }
        return null;
    }

    public Collider? FindCollider(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Attached is { } s && s.ShapeId == shapeId) return list[i];
        }
        return null;
    }

    public bool IsTriggerShape(RigidBodyShape shape)
    {
        if (TriggerCount == 0) return false;
        var c = FindCollider(shape);
        return c is not null && c.IsTrigger;
    }

    /// <summary>
    /// Brings the Jitter body up to the owner's transform: rebuilds shapes whose scale, placement or
    /// source changed, and teleports the body when game code moved the owner.
    /// </summary>
    public void SyncFromTransform()
    {
        var t = Owner.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        bool moved = pos != LastPosition || rot != LastRotation;
        if (!ShapesDirty) ShapesDirty = ShapesStale(t, pos, rot);
        if (ShapesDirty)
        {
            RefreshShapes();
            if (moved && IsDynamic) ResetSweep();
            return;
        }
        if (!moved) return;
        LastPosition = pos;
        LastRotation = rot;
        Jitter.Position = pos + Vector3.Transform(CenterOfMass, rot);
        Jitter.Orientation = rot;
        World.NoteMoved(this);
        // A dynamic body set somewhere by game code jumps there; it does not sweep through what lies between.
        if (IsDynamic)
        {
            ResetSweep();
            Wake();
        }
    }

    private bool ShapesStale(Transform ownerTransform, Vector3 pos, Quaternion rot)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.SourceChanged()) return true;
            if (c.Object == Owner)
            {
                if (ownerTransform.LossyScale != c.LastScale) return true;
                continue;
            }
            var ct = c.Transform;
            if (ct.LossyScale != c.LastScale) return true;
            var inv = Quaternion.Conjugate(rot);
            var relPos = Vector3.Transform(ct.Position - pos, inv);
            var relRot = inv * ct.Rotation;
            if (Vector3.DistanceSquared(relPos, c.LastRelativePosition) > 1e-10f) return true;
            if (MathF.Abs(Quaternion.Dot(relRot, c.LastRelativeRotation)) < 1f - 1e-7f) return true;
        }
        return false;
    }

    public void ResetSweep()
    {
        PrevPosition = Jitter.Position;
        PrevOrientation = Jitter.Orientation;
    }

    /// <summary>After a step: the owner takes the body's pose (dynamic, awake bodies only). False when it did not move.</summary>
    public bool WriteToTransform()
    {
        var t = Owner.Transform;
        Quaternion rot = Jitter.Orientation;
        Vector3 pos = (Vector3)Jitter.Position - Vector3.Transform(CenterOfMass, rot);
        if (t.Parent is null)
        {
            rot = Quaternion.Normalize(rot);
            if (pos == LastPosition && rot == LastRotation) return false;
            t.LocalPosition = pos;
            t.LocalRotation = rot;
            LastPosition = pos;
            LastRotation = t.LocalRotation;
            return true;
        }
        t.Position = pos;
        t.Rotation = rot;
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        return true;
    }

    /// <summary>Rebuilds or updates every collider's shape, the centre of mass, the mass and the body's pose.</summary>
    public void RefreshShapes()
    {
        ShapesDirty = false;
        var t = Owner.Transform;
        var ownerPos = t.Position;
        var ownerRot = t.Rotation;
        var inv = Quaternion.Conjugate(ownerRot);
        var ownerScale = t.LossyScale;
        var list = Colliders;
        var scratch = World.PlacementScratch(list.Count);

        float solidMass = 0f, allMass = 0f;
        Vector3 solidSum = default, allSum = default;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Vector3 scale, relPos;
            Quaternion relRot;
            if (c.Object == Owner)
            {
                scale = ownerScale;
                relPos = Vector3.Zero;
                relRot = Quaternion.Identity;
            }
            else
            {
                var ct = c.Transform;
                scale = ct.LossyScale;
                relPos = Vector3.Transform(ct.Position - ownerPos, inv);
                relRot = Quaternion.Normalize(inv * ct.Rotation);
            }
            c.LastScale = scale;
            c.LastRelativePosition = relPos;
            c.LastRelativeRotation = relRot;

            ref var s = ref scratch[i];
            s.Shape = c.GetBaseShape(Collider.ClampScale(scale), out var placement);
            if (s.Shape is null) continue;
            bool rotated = relRot != Quaternion.Identity;
            if (rotated)
            {
                var r = JMatrix.CreateFromQuaternion(relRot);
                s.Offset = relPos + Vector3.Transform(placement.Center, relRot);
                s.Linear = placement.HasLinear ? JMatrix.Multiply(r, placement.Linear) : r;
                s.HasLinear = true;
            }
            else
            {
                s.Offset = relPos + placement.Center;
                s.Linear = placement.Linear;
                s.HasLinear = placement.HasLinear;
            }
            JVector localCom = placement.LocalCenterOfMass;
            Vector3 com = s.Offset + (Vector3)(s.HasLinear ? JVector.Transform(localCom, s.Linear) : localCom);
            float m = MathF.Max(placement.Volume, 1e-12f);
            allMass += m;
            allSum += com * m;
            if (!c.IsTrigger)
            {
                solidMass += m;
                solidSum += com * m;
            }
        }
        CenterOfMass = solidMass > 0f ? solidSum / solidMass : allMass > 0f ? allSum / allMass : Vector3.Zero;

        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            ref var s = ref scratch[i];
            var shape = s.Shape;
            s.Shape = null;
            if (shape is null)
            {
                Detach(c);
                continue;
            }
            var offset = s.Offset - CenterOfMass;
            if (s.HasLinear || offset.LengthSquared() > OffsetEpsilonSq)
            {
                JVector jo = offset;
                var linear = s.HasLinear ? s.Linear : JMatrix.Identity;
                if (c.Attached is TransformedShape ts && ts != shape && ts.OriginalShape == shape)
                {
                    ts.Translation = jo;
                    ts.Transformation = linear;
                }
                else
                {
                    Replace(c, new TransformedShape(shape, in jo, in linear));
                }
            }
            else if (c.Attached != shape)
            {
                Replace(c, shape);
            }
        }

        ApplyMass();
        // Saved contacts hold points of the old shapes, which would keep a shrinking piece standing
        // on air; and a resting body whose shape changed must settle again.
        Jitter.ClearContactCache();
        if (IsDynamic) Wake();
        World.NoteMoved(this);
        LastPosition = ownerPos;
        LastRotation = ownerRot;
        JVector bodyPos = ownerPos + Vector3.Transform(CenterOfMass, ownerRot);
        JQuaternion bodyRot = ownerRot;
        if (Jitter.Position != bodyPos) Jitter.Position = bodyPos;
        if (Jitter.Orientation != bodyRot) Jitter.Orientation = bodyRot;
        // Adding shapes wakes a body, and nothing ever puts a static one back to sleep: awake, Jitter
        // would refit its tree boxes and test its pairs every step.
        if (IsStatic) Jitter.SetActivationState(false);
        PoseKey = ComputePoseKey();
    }

    private void Replace(Collider c, RigidBodyShape shape)
    {
        Detach(c);
        Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Attached = shape;
    }

    public void Detach(Collider c)
    {
        if (c.Attached is null) return;
        if (!Removed) Jitter.RemoveShape(c.Attached, MassInertiaUpdateMode.Preserve);
        c.Attached = null;
    }
}
