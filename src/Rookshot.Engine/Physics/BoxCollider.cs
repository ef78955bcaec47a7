/*
 * Supplies the physics world with a box shape built from a local centre and size. The setters only
 * mark the body's shapes dirty, which does nothing while the collider has no body; the new values
 * take effect when GetBaseShape next runs.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized, InRange(0, 1e6, AboveMin = true, Scaled = true)] private Vector3 _size = Vector3.One;

    private BoxShape? _shape;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape GetBaseShape(Vector3 scale, out ShapePlacement placement)
    {
        // Clamping the product keeps every side at 0.001 or more, and Abs drops the sign a
        // mirrored scale brings. The centre below keeps that sign, so a mirrored box still moves
        // to the other side.
        var size = Vector3.Abs(ClampScale(scale * _size));
        if (_shape is null) _shape = new BoxShape(size);
        else if ((Vector3)_shape.Size != size) _shape.Size = size;
        placement = new ShapePlacement
        {
            Center = scale * _center,
            Linear = Jitter2.LinearMath.JMatrix.Identity,
            Volume = size.X * size.Y * size.Z,
        };
        return _shape;
    }
}
