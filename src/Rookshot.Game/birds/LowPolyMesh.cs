using System.Numerics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds.utils;

namespace Rookshot.Game.birds;

/// <summary>
/// Builds faceted meshes from convex parts: every triangle gets its own three vertices and its face
/// normal, and is wound clockwise seen from outside its part (checked against the part's centre).
/// </summary>
internal sealed class LowPolyMesh
{
    private readonly FacetedMeshBuilder _builder = new();

    /// <summary>An ellipsoid of <paramref name="segments"/> around and <paramref name="rings"/> bands from pole to pole.</summary>
    public LowPolyMesh Blob(Vector3 centre, Vector3 radii, int segments, int rings)
    {
        var points = new List<Vector3> { centre + new Vector3(0f, radii.Y, 0f) };
        for (int r = 1; r < rings; r++)
        {
            float polar = MathF.PI * r / rings;
            (float sinP, float cosP) = MathF.SinCos(polar);
            // Every other ring is turned half a segment, which keeps the facets from lining up in strips.
            float turn = (r % 2) * MathF.PI / segments;
            for (int s = 0; s < segments; s++)
            {
                (float sinA, float cosA) = MathF.SinCos(MathF.Tau * s / segments + turn);
                points.Add(centre + new Vector3(radii.X * sinP * cosA, radii.Y * cosP, radii.Z * sinP * sinA));
            }
        }
        points.Add(centre - new Vector3(0f, radii.Y, 0f));
        int bottom = points.Count - 1;
        var faces = new List<(int, int, int)>();
        for (int s = 0; s < segments; s++) faces.Add((0, 1 + s, 1 + (s + 1) % segments));
        for (int r = 0; r + 2 < rings; r++)
        {
            int upper = 1 + r * segments, lower = upper + segments;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                faces.Add((upper + s, lower + s, lower + s1));
                faces.Add((upper + s, lower + s1, upper + s1));
            }
        }
        int last = 1 + (rings - 2) * segments;
        for (int s = 0; s < segments; s++) faces.Add((bottom, last + s, last + (s + 1) % segments));
        return Part(points, faces);
    }

    /// <summary>A box from its centre and half extents.</summary>
    public LowPolyMesh Box(Vector3 centre, Vector3 half)
    {
        var p = new List<Vector3>(8);
        for (int i = 0; i < 8; i++)
        {
            p.Add(centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z));
        }
        var faces = new List<(int, int, int)>
        {
            (0, 1, 3), (0, 3, 2), (4, 5, 7), (4, 7, 6), (0, 1, 5), (0, 5, 4),
            (2, 3, 7), (2, 7, 6), (0, 2, 6), (0, 6, 4), (1, 3, 7), (1, 7, 5),
        };
        return Part(p, faces);
    }

    /// <summary>A pyramid over a polygon (a cone of few sides) with its apex at <paramref name="apex"/>.</summary>
    public LowPolyMesh Pyramid(IReadOnlyList<Vector3> basePolygon, Vector3 apex)
    {
        var p = new List<Vector3>(basePolygon) { apex };
        int n = basePolygon.Count;
        var faces = new List<(int, int, int)>();
        for (int i = 0; i < n; i++) faces.Add((n, i, (i + 1) % n));
        for (int i = 1; i + 1 < n; i++) faces.Add((0, i, i + 1));
        return Part(p, faces);
    }

    /// <summary>A convex polygon in the xz plane (given as x, z pairs) made into a slab of the given thickness.</summary>
    public LowPolyMesh Slab(IReadOnlyList<Vector2> outline, float y, float thickness)
    {
        int n = outline.Count;
        var p = new List<Vector3>(2 * n);
        foreach (var o in outline) p.Add(new Vector3(o.X, y + thickness * 0.5f, o.Y));
        foreach (var o in outline) p.Add(new Vector3(o.X, y - thickness * 0.5f, o.Y));
        var faces = new List<(int, int, int)>();
        for (int i = 1; i + 1 < n; i++)
        {
            faces.Add((0, i, i + 1));
            faces.Add((n, n + i, n + i + 1));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            faces.Add((i, j, n + j));
            faces.Add((i, n + j, n + i));
        }
        return Part(p, faces);
    }

    /// <summary>Two rings (n points each, the second usually smaller) closed at both ends: a faceted frustum.</summary>
    public LowPolyMesh Frustum(IReadOnlyList<Vector3> lower, IReadOnlyList<Vector3> upper)
    {
        int n = lower.Count;
        var p = new List<Vector3>(lower);
        p.AddRange(upper);
        var faces = new List<(int, int, int)>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            faces.Add((i, j, n + j));
            faces.Add((i, n + j, n + i));
        }
        for (int i = 1; i + 1 < n; i++)
        {
            faces.Add((0, i, i + 1));
            faces.Add((n, n + i, n + i + 1));
        }
        return Part(p, faces);
    }

    /// <summary>A ring of <paramref name="count"/> points around the y axis.</summary>
    public static List<Vector3> Ring(int count, float radius, float y, float turnDegrees = 0f)
    {
        var ring = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            (float sin, float cos) = MathF.SinCos(MathF.Tau * i / count + turnDegrees * MathF.PI / 180f);
            ring.Add(new Vector3(cos * radius, y, sin * radius));
        }
        return ring;
    }

    public Mesh Build(string name) => _builder.Build(name);

    private LowPolyMesh Part(List<Vector3> points, List<(int A, int B, int C)> faces)
    {
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        foreach (var (ia, ib, ic) in faces)
        {
            var (a, b, c) = (points[ia], points[ib], points[ic]);
            // Parts collapse to points at their poles; those faces have no side to show.
            if (Mesh.FaceNormal(a, b, c) == Vector3.Zero) continue;
            _builder.Triangle(a, b, c, centre);
        }
        return this;
    }
}
