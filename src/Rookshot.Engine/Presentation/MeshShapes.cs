using System.Numerics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// The built-in shapes, centred on their origin: a unit cube, a sphere of diameter 1, a cylinder and
/// a capsule 2 high and 1 across, a cone 1 high and 1 across, a 10 × 10 ground plane facing up and a
/// unit quad facing -z (toward a camera looking along +z). Triangles wind clockwise seen from outside.
/// Scene data names them "mesh:cube", "mesh:sphere", "mesh:cylinder", "mesh:capsule", "mesh:cone",
/// "mesh:plane", "mesh:quad". Round shapes have 16 sides: low-poly, and cheap for a software renderer.
/// </summary>
public static class MeshShapes
{
    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        // Each face spans u × v with cross(u, v) = its outward normal.
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build("cube");
    }

    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, float h)
    {
        var c = n * h;
        int i0 = b.Vertex(c - (u + v) * h, n);
        int i1 = b.Vertex(c + (u - v) * h, n);
        int i2 = b.Vertex(c + (u + v) * h, n);
        int i3 = b.Vertex(c + (v - u) * h, n);
        b.Quad(i0, i1, i2, i3);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        var rows = new int[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            rows[r] = Ring(b, MathF.Sin(theta) * radius, MathF.Cos(theta) * radius, segments, MathF.Sin(theta), MathF.Cos(theta));
        }
        for (int r = 0; r < rings; r++) Band(b, rows[r], rows[r + 1], segments, r == 0, r == rings - 1);
        return b.Build("sphere");
    }

    /// <summary>A capsule along y: <paramref name="height"/> from tip to tip, hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        int half = Math.Max(1, rings / 2);
        float offset = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        var rows = new int[2 * half + 2];
        int k = 0;
        for (int r = 0; r <= half; r++)
        {
            float theta = MathF.PI * 0.5f * r / half;
            rows[k++] = Ring(b, MathF.Sin(theta) * radius, MathF.Cos(theta) * radius + offset, segments, MathF.Sin(theta), MathF.Cos(theta));
        }
        for (int r = half; r <= 2 * half; r++)
        {
            float theta = MathF.PI * 0.5f * r / half;
            rows[k++] = Ring(b, MathF.Sin(theta) * radius, MathF.Cos(theta) * radius - offset, segments, MathF.Sin(theta), MathF.Cos(theta));
        }
        for (int r = 0; r < k - 1; r++) Band(b, rows[r], rows[r + 1], segments, r == 0, r == k - 2);
        return b.Build("capsule");
    }

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        int top = Ring(b, radius, h, segments, 1f, 0f);
        int bottom = Ring(b, radius, -h, segments, 1f, 0f);
        Band(b, top, bottom, segments, false, false);
        Cap(b, radius, h, segments, Vector3.UnitY);
        Cap(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("cylinder");
    }

    /// <summary>A cone along y, its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // The side's normal leans up by the slope; the tip gets one vertex per segment so each keeps its own.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments, am = (a0 + a1) * 0.5f;
            int i0 = b.Vertex(new Vector3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius), Vector3.Normalize(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0))));
            int i1 = b.Vertex(new Vector3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius), Vector3.Normalize(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1))));
            int tip = b.Vertex(new Vector3(0f, h, 0f), Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am))));
            b.Triangle(i0, i1, tip);
        }
        Cap(b, radius, -h, segments, -Vector3.UnitY);
        return b.Build("cone");
    }

    /// <summary>A flat square on the xz plane facing +y, <paramref name="size"/> across, in cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        float step = size / cells, h = size * 0.5f;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++) b.Vertex(new Vector3(-h + x * step, 0f, -h + z * step), Vector3.UnitY);
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }
        return b.Build("plane");
    }

    /// <summary>A unit square on the xy plane facing -z.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        var n = -Vector3.UnitZ;
        b.Quad(b.Vertex(new(-h, -h, 0f), n), b.Vertex(new(h, -h, 0f), n), b.Vertex(new(h, h, 0f), n), b.Vertex(new(-h, h, 0f), n));
        return b.Build("quad");
    }

    /// <summary>A ring of segments + 1 vertices (the seam doubled) at height y; returns the first index.</summary>
    private static int Ring(Builder b, float radius, float y, int segments, float normalOut, float normalUp)
    {
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            (float sin, float cos) = MathF.SinCos(a);
            var n = new Vector3(cos * normalOut, normalUp, sin * normalOut);
            b.Vertex(new Vector3(cos * radius, y, sin * radius), n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
        }
        return first;
    }

    /// <summary>Joins two rings; at a pole (a ring of one point) only one triangle per segment is made.</summary>
    private static void Band(Builder b, int upper, int lower, int segments, bool upperIsPole, bool lowerIsPole)
    {
        for (int s = 0; s < segments; s++)
        {
            int a = upper + s, c = upper + s + 1, d = lower + s, e = lower + s + 1;
            if (upperIsPole) b.Triangle(a, d, e);
            else if (lowerIsPole) b.Triangle(a, d, c);
            else b.Quad(a, c, e, d);
        }
    }

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.Vertex(new Vector3(0f, y, 0f), n);
        int ring = b.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n);
        }
        for (int s = 0; s < segments; s++) b.Triangle(centre, ring + s, ring + (s + 1) % segments);
    }

    /// <summary>Collects vertices and triangles; each triangle is wound so its face normal agrees with its vertex normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _v.Add(p);
            _n.Add(n);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Triangles = _t.ToArray(),
        };
    }
}
