/*
 * Keeps one Jitter sphere for the collider and resizes it in place each time GetBaseShape runs, so
 * a new radius or center only calls ShapeChanged and reaches the shape at the next request.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> (local units, scaled by the largest axis) around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized, InRange(0, 1e6, AboveMin = true, Scaled = true)] private float _radius = 0.5f;

    private SphereShape? _shape;
    private bool _madeAhead;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape GetBaseShape(Vector3 scale, out ShapePlacement placement)
    {
        // Signs are dropped and the largest axis wins: radius 0.5 at scale (1, -3, 2) gives 1.5.
        // The floor keeps a zero radius or scale from yielding an empty sphere.
        float r = MathF.Max(MathF.Abs(_radius) * MaxAbs(scale), 1e-4f);
        if (_shape is null) _shape = new SphereShape(r);
        else if (_shape.Radius != r) _shape.Radius = r;
        // Clearing the flag limits the renewal to the first request after ReadyForStock.
        if (_madeAhead)
        {
            _madeAhead = false;
            ShapeIds.Renew(_shape);
        }
        placement = new ShapePlacement
        {
            Center = scale * _center,
            Linear = Jitter2.LinearMath.JMatrix.Identity,
            Volume = 4f / 3f * MathF.PI * r * r * r,
        };
        return _shape;
    }

    // A stocked shot's sphere is made during the load, not when it is fired.
    internal override void ReadyForStock()
    {
        // No scale is given here, so the unscaled radius stands in until GetBaseShape sets the
        // scaled one.
        _shape ??= new SphereShape(MathF.Max(MathF.Abs(_radius), 1e-4f));
        _madeAhead = true;
    }
}
