using System.Numerics;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>One live particle, in its system's simulation space (see <see cref="ParticleSystem.SimulationToWorld"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Size now (the start size eased toward the end size factor over the lifetime).</summary>
    public float Size;

    /// <summary>Colour now (the start colour, fading out over the lifetime when the system fades).</summary>
    public Color Color;
}
