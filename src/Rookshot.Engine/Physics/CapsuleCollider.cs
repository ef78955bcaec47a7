/*
 * Turns a radius, full height and axis into a Jitter capsule, which is described by a radius and
 * the length between its caps. GetBaseShape scales the measures, updates one cached shape and
 * returns the turn and offset that place it. Setters only mark an attached body's shapes dirty.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Physics;

/// <summary>
/// A capsule: <see cref="Height"/> is the full length, caps included, along <see cref="Direction"/>;
/// the radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized, InRange(0, 1e6, AboveMin = true, Scaled = true)] private float _radius = 0.5f;
    [Serialized, InRange(0, 1e6, AboveMin = true, Scaled = true)] private float _height = 2f;
    [Serialized] private CapsuleAxis _direction = CapsuleAxis.Y;

    private CapsuleShape? _shape;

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

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    internal override RigidBodyShape GetBaseShape(Vector3 scale, out ShapePlacement placement)
    {
        var s = Vector3.Abs(scale);
        (float along, float across) = _direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        // The floor keeps the radius above zero when the field or the scale is tiny.
        float r = MathF.Max(MathF.Abs(_radius) * across, 1e-4f);
        // Both caps come off the full height. Radius 0.5 and height 2 at scale 1 leave a length of
        // 1; at scale (1, 1, 3) along Y the radius becomes 1.5, 2 - 3 is negative, and the length
        // stops at 0, leaving a sphere of diameter 3, taller than the set height.
        float length = MathF.Max(MathF.Abs(_height) * along - 2f * r, 0f);
        if (_shape is null) _shape = new CapsuleShape(r, length);
        else
        {
            if (_shape.Radius != r) _shape.Radius = r;
            if (_shape.Length != length) _shape.Length = length;
        }
        // Jitter's capsule runs along its local y.
        var linear = _direction switch
        {
            CapsuleAxis.X => JMatrix.CreateRotationZ(-MathF.PI / 2f),
            CapsuleAxis.Z => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        placement = new ShapePlacement
        {
            Center = scale * _center,
            Linear = linear,
            HasLinear = _direction != CapsuleAxis.Y,
            Volume = MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r,
        };
        return _shape;
    }
}
