using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rookshot.Engine.Physics;

/// <summary>Scratch for one collider while its body lays out its shapes.</summary>
internal struct PlacedShape
{
    public RigidBodyShape? Shape;

    /// <summary>Base-shape origin in the body owner's rotated frame, before the centre-of-mass shift.</summary>
    public Vector3 Offset;

    public JMatrix Linear;

    public bool HasLinear;
}
