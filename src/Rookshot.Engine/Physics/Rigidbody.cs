using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on the object and its children (up to the next
/// rigidbody) form one body whose pose the physics step writes back to the transform. A kinematic
/// body is not moved by physics; it follows its object and still pushes and enters triggers.
/// Drags are per second (velocity falls by e^-drag per second with no other force).
/// </summary>
public sealed class Rigidbody : Component
{
    private const float MinMass = 1e-6f;

    [Serialized, InRange(0, 1e6, AboveMin = true)] private float _mass = 1f;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    [Serialized] private bool _continuousCollision;

    private bool _live;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;
    internal bool Pending;

    /// <summary>Force to apply over the next step (queued with the world).</summary>
    internal Vector3 PendingForce;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, MinMass);
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(value, 0f);
            Body?.ApplyDamping();
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(value, 0f);
            Body?.ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b) b.Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Held by its transform instead of moved by physics; turning it off lets it fall from where it is.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value) _velocity = Velocity;
            _isKinematic = value;
            Body?.ApplyMotionType(_velocity, _angularVelocity);
        }
    }

    /// <summary>Swept collision for fast bodies, so they cannot pass through thin walls between steps.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is { } b) b.Jitter.EnableCcd = value;
        }
    }

    /// <summary>World velocity of the centre of mass (m/s). A kinematic body keeps it for when it turns dynamic.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = LiveBody;
            return b is not null && !_isKinematic ? b.Jitter.Velocity : _velocity;
        }
        set
        {
            _velocity = value;
            var b = LiveBody;
            if (b is not null && !_isKinematic)
            {
                b.Jitter.Velocity = value;
                b.World.NoteWoken(b);
            }
        }
    }

    /// <summary>World angular velocity (radians per second).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = LiveBody;
            return b is not null && !_isKinematic ? b.Jitter.AngularVelocity : _angularVelocity;
        }
        set
        {
            _angularVelocity = value;
            var b = LiveBody;
            if (b is not null && !_isKinematic)
            {
                b.Jitter.AngularVelocity = value;
                b.World.NoteWoken(b);
            }
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var b = LiveBody;
            return b is not null ? b.Jitter.Position : Transform.Position;
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => LiveBody is { } b && !b.Jitter.IsActive;

    public void WakeUp() => LiveBody?.Wake();

    /// <summary>A force (N) acting through the centre of mass during the next fixed step; forces add up.</summary>
    public void AddForce(Vector3 force)
    {
        var b = LiveBody;
        if (b is null || _isKinematic) return;
        if (PendingForce == Vector3.Zero) b.World.QueueForce(this);
        PendingForce += force;
    }

    /// <summary>An instantaneous change of momentum (N·s) at the centre of mass: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var b = LiveBody;
        if (b is null || _isKinematic) return;
        JVector i = impulse;
        b.Jitter.ApplyImpulse(i);
        b.World.NoteWoken(b);
    }

    /// <summary>An impulse at a world point, which also sets the body spinning.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        var b = LiveBody;
        if (b is null || _isKinematic) return;
        JVector i = impulse;
        JVector p = worldPoint;
        b.Jitter.ApplyImpulse(i, p);
        b.World.NoteWoken(b);
    }

    /// <summary>The body, after bringing the world's bookkeeping up to date (a body added this frame exists at once).</summary>
    private PhysicsBody? LiveBody
    {
        get
        {
            if (Body is null && CanJoin) Runtime?.Physics.EnsureStructure();
            return Body;
        }
    }

    /// <summary>
    /// A stocked copy handed out in play (a shot, an effect): born clear of everything, so a parked
    /// body behaves for it exactly as a new one. Others (a load's objects, a shattered prop's pieces,
    /// components added in play) may touch something in their first step, and get a new body.
    /// </summary>
    internal bool TakesParkedBody;

    /// <summary>Bodies of one group (nonzero) pass through each other until the world's step round reaches <see cref="SeparationEnd"/>.</summary>
    internal int SeparationGroup;
    internal int SeparationEnd;

    /// <summary>Nonzero: the body turns at least as stiffly as a ball of this radius and its mass (for thin pieces).</summary>
    internal float InertiaFloorRadius;

    internal bool CanJoin => _live && IsAlive && Object.ActiveInHierarchy;

    internal float LinearDamping(float dt) => PerStep(_drag, dt);

    internal float AngularDamping(float dt) => PerStep(_angularDrag, dt);

    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (_velocity, _angularVelocity);

    /// <summary>Keeps the velocity of a body leaving the world, so it comes back moving the same way.</summary>
    internal void RememberVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    private static float PerStep(float perSecond, float dt) => perSecond <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    internal override void OnAttachedLive()
    {
        if (Runtime is null) return;
        _live = true;
        TakesParkedBody = FromStock && Runtime.Scenes.LastOperationFrame != Runtime.Clock.FrameCount;
        if (CanJoin) Runtime.Physics.RequestJoin(this);
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (!_live || !IsAlive) return;
        if (active) Runtime?.Physics.RequestJoin(this);
        else Runtime?.Physics.Leave(this);
    }

    internal override void OnMarkedDestroyed()
    {
        Runtime?.Physics.Leave(this);
        _live = false;
    }

    internal override void OnTornDown()
    {
        Runtime?.Physics.Leave(this);
        _live = false;
    }
}
