using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// Triangle mesh data shared by drawing and physics: vertices, normals, triangles (three indices
/// each, clockwise seen from outside in the left-handed world), optional vertex colours, bounds.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Per-vertex colours, or empty for none.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    public Bounds Bounds { get; private set; }

    /// <summary>Counts changes, so a renderer knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Triangles.Length / 3;

    // Any mesh of any world, or any filter's choice of mesh, changing: the physics rechecks its
    // convex colliders' sources only after one, not on every query. Shared meshes belong to no one
    // world, hence one count for all; an edit elsewhere only costs a needless recheck.
    private static long s_edits;

    /// <summary>Counts every change to any mesh or to any filter's mesh; unchanged means no collider's source changed.</summary>
    internal static long Edits => Interlocked.Read(ref s_edits);

    internal static void NoteEdit() => Interlocked.Increment(ref s_edits);

    private void Edited()
    {
        Version++;
        NoteEdit();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Edited();
    }

    public void RecalculateBounds()
    {
        Edited();
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth per-vertex normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]) * TriangleArea(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
        Edited();
    }

    /// <summary>Outward normal of a triangle wound clockwise seen from outside (left-handed world).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero;
    }

    private static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    /// <summary>Names a mesh built in code for scene data (<c>"mesh:NAME"</c>); it is built on first use and shared.</summary>
    public static void Register(string name, Func<Mesh> factory) => AssetLibrary.Register("mesh", name, factory);

    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        Vertices = (Vector3[])_vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Colors = (Color[])Colors.Clone(),
    };
}
