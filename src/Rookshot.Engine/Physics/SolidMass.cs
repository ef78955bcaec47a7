using System.Numerics;
using Jitter2.LinearMath;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Volume, centre and inertia (unit density, about the frame's origin) of the solid a closed triangle
/// mesh bounds, integrated exactly over the tetrahedra each triangle makes with the origin.
/// </summary>
internal readonly struct SolidMass
{
    public SolidMass(float volume, Vector3 center, JSymmetricMatrix inertia)
    {
        Volume = volume;
        Center = center;
        Inertia = inertia;
    }

    public float Volume { get; }

    public Vector3 Center { get; }

    /// <summary>Inertia tensor about the origin of the mesh's frame (not about <see cref="Center"/>).</summary>
    public JSymmetricMatrix Inertia { get; }

    /// <summary>False for an open, flat or empty mesh: nothing with a volume to weigh.</summary>
    public bool IsSolid => Volume > 1e-12f && float.IsFinite(Volume);

    /// <summary>
    /// Integrates the mesh's solid. Either winding works: a mesh wound inward comes out with its
    /// signs turned, and is turned back. Open meshes give a meaningless result; callers pass closed ones.
    /// </summary>
    public static SolidMass Of(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        // Sums in double: a piece's tetrahedra are large and of both signs around a far origin.
        double volume = 0, cx = 0, cy = 0, cz = 0;
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            double det = (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y)
                - (double)a.Y * ((double)b.X * c.Z - (double)b.Z * c.X)
                + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
            volume += det;
            double sx = (double)a.X + b.X + c.X, sy = (double)a.Y + b.Y + c.Y, sz = (double)a.Z + b.Z + c.Z;
            cx += det * sx;
            cy += det * sy;
            cz += det * sz;
            // Second moments of the tetrahedron (0, a, b, c): det/120 (aa' + bb' + cc' + ss').
            xx += det * ((double)a.X * a.X + (double)b.X * b.X + (double)c.X * c.X + sx * sx);
            yy += det * ((double)a.Y * a.Y + (double)b.Y * b.Y + (double)c.Y * c.Y + sy * sy);
            zz += det * ((double)a.Z * a.Z + (double)b.Z * b.Z + (double)c.Z * c.Z + sz * sz);
            xy += det * ((double)a.X * a.Y + (double)b.X * b.Y + (double)c.X * c.Y + sx * sy);
            xz += det * ((double)a.X * a.Z + (double)b.X * b.Z + (double)c.X * c.Z + sx * sz);
            yz += det * ((double)a.Y * a.Z + (double)b.Y * b.Z + (double)c.Y * c.Z + sy * sz);
        }
        if (volume < 0)
        {
            volume = -volume;
            cx = -cx; cy = -cy; cz = -cz;
            xx = -xx; yy = -yy; zz = -zz; xy = -xy; xz = -xz; yz = -yz;
        }
        volume /= 6.0;
        if (!(volume > 0)) return default;
        var center = new Vector3((float)(cx / (24.0 * volume)), (float)(cy / (24.0 * volume)), (float)(cz / (24.0 * volume)));
        xx /= 120.0; yy /= 120.0; zz /= 120.0; xy /= 120.0; xz /= 120.0; yz /= 120.0;
        var inertia = new JSymmetricMatrix(
            (float)(yy + zz), (float)-xy, (float)-xz,
            (float)(xx + zz), (float)-yz,
            (float)(xx + yy));
        return new SolidMass((float)volume, center, inertia);
    }
}
