using System.Numerics;
using Jitter2.LinearMath;

namespace Rookshot.Engine.Physics;

/// <summary>Where a base shape sits in its collider object's rotated frame, and its mass at unit density.</summary>
internal struct ShapePlacement
{
    /// <summary>Offset of the base shape's origin, world units, in the collider object's rotated frame.</summary>
    public Vector3 Center;

    /// <summary>Linear map from base-shape coordinates into that frame; identity when <see cref="HasLinear"/> is false.</summary>
    public JMatrix Linear;

    public bool HasLinear;

    /// <summary>Centre of mass in base-shape coordinates.</summary>
    public Vector3 LocalCenterOfMass;

    /// <summary>Volume in world units (the scale applied).</summary>
    public float Volume;
}
