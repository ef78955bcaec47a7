using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it; without one it is static and follows its object when that moves. Triggers report
/// entries and never push.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Shapes never shrink below this scale factor, so a scale tween to zero stays solvable.</summary>
    private const float MinScale = 1e-3f;

    [Serialized] private bool _isTrigger;
    [Serialized] private bool _enabled = true;

    private bool _live;

    // ---- state kept by the world ----
    internal PhysicsBody? Body;
    internal RigidBodyShape? Attached;
    internal int PairId;
    internal bool Pending;
    internal Vector3 LastScale;
    internal Vector3 LastRelativePosition;
    internal Quaternion LastRelativeRotation = Quaternion.Identity;
    internal Transform? LastParent;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rejoin();
        }
    }

    /// <summary>A disabled collider is out of the world.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) RequestJoin();
            else World?.Leave(this);
        }
    }

    /// <summary>The rigidbody this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Body is not null) return Body.Rigidbody;
            return IsAlive ? Object.GetComponentInParent<Rigidbody>() : null;
        }
    }

    /// <summary>World-space box around the collider as the physics world sees it (empty when out of the world).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.PrepareQuery();
            if (Attached is null) return default;
            var box = Attached.WorldBoundingBox;
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>
    /// How far a world point lies outside the collider's shape as the physics world sees it: 0 when it
    /// is inside or on it, infinity when the collider is out of the world.
    /// </summary>
    public float DistanceTo(Vector3 point)
    {
        World?.PrepareQuery();
        if (Attached is not { RigidBody: { } body } shape) return float.PositiveInfinity;
        // The shape sits in its body's frame: bring the point there and measure against a point primitive.
        var orientation = body.Orientation;
        JVector local = JVector.ConjugatedTransform((JVector)point - body.Position, orientation);
        var probe = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        return NarrowPhase.Distance(shape, probe, identity, local, out _, out _, out _, out float distance) ? distance : 0f;
    }

    internal bool InWorld => Body is not null;

    /// <summary>
    /// A stocked copy handed out in play (a shot, an effect): born clear of everything, so a parked
    /// body behaves for it exactly as a new one. Others (a load's objects, a shattered prop's pieces,
    /// components added in play) may touch something in their first step, and get a new body.
    /// </summary>
    internal bool TakesParkedBody;

    internal bool CanJoin => _live && _enabled && IsAlive && Object.ActiveInHierarchy;

    internal PhysicsWorld? World => Runtime?.Physics;

    /// <summary>
    /// The collider's untransformed shape for the given (already clamped) world scale, with where it
    /// sits in its object's rotated frame, or null when it has nothing to collide with. Implementations
    /// reuse their shape object where they can.
    /// </summary>
    internal abstract RigidBodyShape? GetBaseShape(Vector3 scale, out ShapePlacement placement);

    /// <summary>True when the collider's source data changed behind its back (a mesh edited in place).</summary>
    internal virtual bool SourceChanged() => false;

    internal static Vector3 ClampScale(Vector3 s) => new(ClampAxis(s.X), ClampAxis(s.Y), ClampAxis(s.Z));

    private static float ClampAxis(float v)
    {
        if (float.IsNaN(v)) return MinScale;
        if (v >= 0f) return v < MinScale ? MinScale : v;
        return v > -MinScale ? -MinScale : v;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Call when a property that shapes the collider changed.</summary>
    private protected void ShapeChanged() => Body?.MarkShapesDirty();

    private void RequestJoin()
    {
        if (CanJoin) World?.RequestJoin(this);
    }

    private void Rejoin()
    {
        var world = World;
        if (world is null) return;
        world.Leave(this);
        if (CanJoin) world.RequestJoin(this);
    }

    internal override void OnAttachedLive()
    {
        if (Runtime is null) return;
        _live = true;
        TakesParkedBody = FromStock && Runtime.Scenes.LastOperationFrame != Runtime.Clock.FrameCount;
        RequestJoin();
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (!_live || !IsAlive) return;
        if (active) RequestJoin();
        else World?.Leave(this);
    }

    internal override void OnMarkedDestroyed()
    {
        World?.Leave(this);
        _live = false;
    }

    internal override void OnTornDown()
    {
        World?.Leave(this);
        _live = false;
    }
}
