using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Tests.Shattering;

/// <summary>Small closed meshes with flat faces (vertices split per face, as a flat-shaded prop has them).</summary>
internal static class TestMeshes
{
    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        return Prism([new(-h, -h), new(h, -h), new(h, h), new(-h, h)], [0, 1, 2, 0, 2, 3], -h, h);
    }

    /// <summary>An L-shaped prism (area 3) along z from 0 to 1.</summary>
    public static Mesh LPrism() =>
        Prism([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5], 0f, 1f);

    /// <summary>A U-shaped prism (area 5: a 3 × 1 base and two 1 × 1 arms) along z from 0 to 1.</summary>
    public static Mesh UPrism() =>
        Prism([new(0, 0), new(3, 0), new(3, 2), new(2, 2), new(2, 1), new(1, 1), new(1, 2), new(0, 2)],
            [0, 1, 4, 1, 2, 4, 2, 3, 4, 0, 4, 5, 0, 5, 7, 5, 6, 7], 0f, 1f);

    /// <summary>A unit cube with a closed cavity of half its size at the centre (volume 7/8).</summary>
    public static Mesh HollowCube()
    {
        var outer = Cube();
        var inner = Cube(0.5f);
        int n = outer.Vertices.Length;
        var tris = new List<int>(outer.Triangles);
        var t = inner.Triangles;
        // The cavity's faces look inwards: reversed winding and normals.
        for (int i = 0; i < t.Length; i += 3)
        {
            tris.Add(t[i] + n);
            tris.Add(t[i + 2] + n);
            tris.Add(t[i + 1] + n);
        }
        return new Mesh("hollow")
        {
            Vertices = [.. outer.Vertices, .. inner.Vertices],
            Normals = [.. outer.Normals, .. inner.Normals.Select(v => -v)],
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>
    /// Extrudes an outline (counter-clockwise seen from +z) from z0 to z1; <paramref name="capTriangles"/>
    /// triangulate the outline, counter-clockwise too.
    /// </summary>
    public static Mesh Prism(Vector2[] outline, int[] capTriangles, float z0, float z1)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        int top = vertices.Count;
        foreach (var q in outline) Add(new Vector3(q, z1), Vector3.UnitZ);
        for (int i = 0; i < capTriangles.Length; i += 3)
        {
            tris.AddRange([top + capTriangles[i], top + capTriangles[i + 1], top + capTriangles[i + 2]]);
        }
        int bottom = vertices.Count;
        foreach (var q in outline) Add(new Vector3(q, z0), -Vector3.UnitZ);
        for (int i = 0; i < capTriangles.Length; i += 3)
        {
            tris.AddRange([bottom + capTriangles[i], bottom + capTriangles[i + 2], bottom + capTriangles[i + 1]]);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var e = Vector2.Normalize(b - a);
            var n = new Vector3(e.Y, -e.X, 0f);
            int s = vertices.Count;
            Add(new Vector3(a, z0), n);
            Add(new Vector3(b, z0), n);
            Add(new Vector3(b, z1), n);
            Add(new Vector3(a, z1), n);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        return new Mesh("prism") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };

        void Add(Vector3 p, Vector3 n)
        {
            vertices.Add(p);
            normals.Add(n);
        }
    }

    /// <summary>A UV sphere with shared (smooth) vertices: rings × segments, poles included.</summary>
    public static Mesh Sphere(float radius, int rings, int segments)
    {
        var vertices = new List<Vector3> { new(0, radius, 0) };
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                vertices.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        vertices.Add(new Vector3(0, -radius, 0));
        int south = vertices.Count - 1;
        var tris = new List<int>();
        int Ring(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        for (int s = 0; s < segments; s++) Face(0, Ring(1, s), Ring(1, s + 1));
        for (int r = 1; r < rings - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                Face(Ring(r, s), Ring(r + 1, s), Ring(r + 1, s + 1));
                Face(Ring(r, s), Ring(r + 1, s + 1), Ring(r, s + 1));
            }
        }
        for (int s = 0; s < segments; s++) Face(south, Ring(rings - 1, s + 1), Ring(rings - 1, s));
        return new Mesh("sphere")
        {
            Vertices = vertices.ToArray(),
            Normals = vertices.Select(Vector3.Normalize).ToArray(),
            Triangles = tris.ToArray(),
        };

        // Winds each face so that its normal points away from the centre.
        void Face(int a, int b, int c)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (Vector3.Dot(n, vertices[a] + vertices[b] + vertices[c]) < 0f) (b, c) = (c, b);
            tris.AddRange([a, b, c]);
        }
    }
}
