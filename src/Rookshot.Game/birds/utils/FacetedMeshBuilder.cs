using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.birds.utils;

/// <summary>
/// Builds the game's low-poly meshes (the weapons', and the birds' through their part builder) out of
/// triangles, boxes, prisms, cones and rings. Every triangle gets
/// its own three vertices and its face normal, so the pieces look faceted even without flat shading.
/// Triangles are wound clockwise seen from outside; a part's centre tells which side is outside.
/// </summary>
internal sealed class FacetedMeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();

    public Mesh Build(string name) => new(name)
    {
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Triangles = _triangles.ToArray(),
    };

    /// <summary>A triangle whose outside faces away from <paramref name="inside"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Mesh.FaceNormal(a, b, c);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        Add(a, b, c, n);
    }

    /// <summary>A triangle whose outside faces along <paramref name="outward"/>.</summary>
    public void FacingTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Mesh.FaceNormal(a, b, c);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        Add(a, b, c, n);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(a, c, d, inside);
    }

    /// <summary>A box of the given full size, turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            p[i] = centre + Vector3.Transform(local, rotation);
        }
        Quad(p[0], p[1], p[3], p[2], centre);
        Quad(p[4], p[5], p[7], p[6], centre);
        Quad(p[0], p[1], p[5], p[4], centre);
        Quad(p[2], p[3], p[7], p[6], centre);
        Quad(p[0], p[2], p[6], p[4], centre);
        Quad(p[1], p[3], p[7], p[5], centre);
    }

    /// <summary>A prism of <paramref name="sides"/> sides from one point to another, with both ends capped.</summary>
    public void Prism(Vector3 from, Vector3 to, float radius, int sides) => Frustum(from, to, radius, radius, sides);

    /// <summary>A capped prism whose radius changes from one end to the other.</summary>
    public void Frustum(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides)
    {
        Axes(to - from, out var u, out var v);
        for (int s = 0; s < sides; s++)
        {
            var d0 = Around(u, v, s, sides);
            var d1 = Around(u, v, s + 1, sides);
            var a = from + d0 * radiusFrom;
            var b = from + d1 * radiusFrom;
            var c = to + d1 * radiusTo;
            var d = to + d0 * radiusTo;
            if (radiusFrom > 0f && radiusTo > 0f)
            {
                AroundAxis(a, b, c, from, to);
                AroundAxis(a, c, d, from, to);
            }
            else if (radiusFrom > 0f) AroundAxis(a, b, to, from, to);
            else AroundAxis(from, c, d, from, to);
            if (radiusFrom > 0f) FacingTriangle(from, a, b, from - to);
            if (radiusTo > 0f) FacingTriangle(to, c, d, to - from);
        }
    }

    /// <summary>A cone from a round base to a point.</summary>
    public void Cone(Vector3 baseCentre, Vector3 tip, float radius, int sides) => Frustum(baseCentre, tip, radius, 0f, sides);

    /// <summary>A sphere made from an icosahedron (twenty faces): a pebble.</summary>
    public void Icosahedron(Vector3 centre, float radius)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Span<Vector3> p =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < p.Length; i++) p[i] = centre + Vector3.Normalize(p[i]) * radius;
        ReadOnlySpan<int> faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (int i = 0; i < faces.Length; i += 3) Triangle(p[faces[i]], p[faces[i + 1]], p[faces[i + 2]], centre);
    }

    /// <summary>A flat ring in the xy plane at depth z, seen from both sides.</summary>
    public void Ring(float inner, float outer, float z, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, z);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, z);
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, z);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, z);
            TwoSided(i0, o0, o1);
            TwoSided(i0, o1, i1);
        }
    }

    /// <summary>A flat disc in the xy plane at depth z, seen from both sides.</summary>
    public void Disc(float radius, float z, int segments)
    {
        var c = new Vector3(0f, 0f, z);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            TwoSided(c, new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, z), new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, z));
        }
    }

    /// <summary>A side triangle of a solid of revolution: outside is away from the axis.</summary>
    private void AroundAxis(Vector3 a, Vector3 b, Vector3 c, Vector3 from, Vector3 to)
    {
        var axis = Vector3.Normalize(to - from);
        var centroid = (a + b + c) / 3f;
        var onAxis = from + axis * Vector3.Dot(centroid - from, axis);
        FacingTriangle(a, b, c, centroid - onAxis);
    }

    private void TwoSided(Vector3 a, Vector3 b, Vector3 c)
    {
        FacingTriangle(a, b, c, Vector3.UnitZ);
        FacingTriangle(a, b, c, -Vector3.UnitZ);
    }

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        int first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _triangles.Add(first);
        _triangles.Add(first + 1);
        _triangles.Add(first + 2);
    }

    private static Vector3 Around(Vector3 u, Vector3 v, int step, int sides)
    {
        float a = MathF.Tau * step / sides;
        return u * MathF.Cos(a) + v * MathF.Sin(a);
    }

    private static void Axes(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var w = Vector3.Normalize(axis);
        var helper = MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, w));
        v = Vector3.Cross(w, u);
    }
}
