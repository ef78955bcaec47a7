namespace Rookshot.Engine.Presentation;

/// <summary>Where particles start and which way they fly, in the emitter's local space.</summary>
public enum ParticleShape
{
    /// <summary>Within a cone about the forward axis (+z) of half-angle <c>_shapeAngle</c>, from a disc of <c>_shapeRadius</c>.</summary>
    Cone,

    /// <summary>Every direction, from within a ball of <c>_shapeRadius</c>.</summary>
    Sphere,

    /// <summary>The forward half of every direction (+z), from within a half ball.</summary>
    Hemisphere,
}
