using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// How a <see cref="MeshShatter"/> colours the faces it adds: a tint, shaded by a grain that is
/// fixed in world space, so the cut faces of neighbouring pieces continue one another like the inside
/// of one solid. Cut faces get it as vertex colours (the other faces keep theirs, or white).
/// </summary>
public sealed class CutFaceMapping : Component
{
    [Serialized] private Color _tint = new(0.86f, 0.74f, 0.56f);
    [Serialized] private float _scale = 6f;
    [Serialized] private float _variation = 0.2f;

    /// <summary>Colour of the inside.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>Grain cells per metre.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>How far the grain darkens the tint, 0 (flat) to 1.</summary>
    public float Variation
    {
        get => _variation;
        set => _variation = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The colour of a cut face at a world point.</summary>
    public Color ColorAt(Vector3 worldPoint)
    {
        float shade = 1f - Math.Clamp(_variation, 0f, 1f) * ValueNoise(worldPoint * _scale);
        return new Color(_tint.R * shade, _tint.G * shade, _tint.B * shade, _tint.A);
    }

    /// <summary>Smooth lattice noise in [0, 1]: random values at whole coordinates, blended in between.</summary>
    private static float ValueNoise(Vector3 p)
    {
        float fx = MathF.Floor(p.X), fy = MathF.Floor(p.Y), fz = MathF.Floor(p.Z);
        int x = (int)fx, y = (int)fy, z = (int)fz;
        float tx = Smooth(p.X - fx), ty = Smooth(p.Y - fy), tz = Smooth(p.Z - fz);
        float c00 = Lerp(Lattice(x, y, z), Lattice(x + 1, y, z), tx);
        float c10 = Lerp(Lattice(x, y + 1, z), Lattice(x + 1, y + 1, z), tx);
        float c01 = Lerp(Lattice(x, y, z + 1), Lattice(x + 1, y, z + 1), tx);
        float c11 = Lerp(Lattice(x, y + 1, z + 1), Lattice(x + 1, y + 1, z + 1), tx);
        return Lerp(Lerp(c00, c10, ty), Lerp(c01, c11, ty), tz);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Lattice(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
