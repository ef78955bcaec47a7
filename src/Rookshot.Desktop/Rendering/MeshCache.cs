/*
 * Keeps uploaded raylib meshes keyed by engine mesh, in one table for smooth draws and one for
 * flat ones, so a mesh drawn both ways has two entries. TryGet uploads what is missing or out of
 * date and stamps the entry with the current frame. EndFrame advances that frame count and now and
 * then drops entries whose stamp is too old. The tables hold references to the engine meshes, so
 * these stay in memory until eviction or Dispose. Uploading and unloading need the GL context, so
 * calls belong on its thread.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Rookshot.Engine.Presentation.Mesh;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again when a mesh changes (its version
/// moves). Flat-shaded draws get their own copy with one normal per face. Copies not drawn for a few
/// seconds are released, so shattered pieces do not pile up on the GPU.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>
    /// The check runs only on every 60th frame, so a copy goes 301 to 360 frames after its last
    /// use: one last drawn at frame 0 survives the check at 300 and is released at 360.
    /// </summary>
    private const int EvictAfterFrames = 300;

    /// <summary>
    /// Keys compare by identity, so two meshes with equal contents still get separate copies.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> _smooth = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, Entry> _flat = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private long _frame;

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public long LastUsed;
    }

    public int Count => _smooth.Count + _flat.Count;

    /// <summary>The GPU mesh for this engine mesh, or false for an empty mesh.</summary>
    public bool TryGet(EngineMesh mesh, bool flat, out Mesh gpu)
    {
        var table = flat ? _flat : _smooth;
        if (table.TryGetValue(mesh, out var entry))
        {
            // A new version replaces the whole GPU mesh, as its vertex count may differ; the old
            // one is unloaded first or its buffers would leak.
            if (entry.Version != mesh.Version)
            {
                Raylib.UnloadMesh(entry.Gpu);
                entry.Gpu = Upload(mesh, flat);
                entry.Version = mesh.Version;
            }
        }
        else
        {
            // An empty mesh gets an entry too, so it is not tried again until its version changes.
            entry = new Entry { Gpu = Upload(mesh, flat), Version = mesh.Version };
            table[mesh] = entry;
        }
        entry.LastUsed = _frame;
        gpu = entry.Gpu;
        return gpu.VertexCount > 0;
    }

    /// <summary>Called once a frame: releases copies unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        Evict(_smooth);
        Evict(_flat);
    }

    private void Evict(Dictionary<EngineMesh, Entry> table)
    {
        _evict.Clear();
        // Keys are gathered first and removed afterwards, so the table is not changed while it is
        // being walked.
        foreach (var (mesh, entry) in table)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        }
        foreach (var mesh in _evict)
        {
            Raylib.UnloadMesh(table[mesh].Gpu);
            table.Remove(mesh);
        }
        _evict.Clear();
    }

    /// <summary>Uploads a mesh: indexed when it fits raylib's 16-bit indices and is smooth, otherwise one vertex per corner.</summary>
    public static unsafe Mesh Upload(EngineMesh source, bool flat)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var c = source.Colors;
        var tris = source.Triangles;
        int triCount = tris.Length / 3;
        // Flat shading cannot share vertices, because each face needs its own normal. A cube with
        // 8 vertices and 12 triangles uploads 8 vertices when indexed and 36 when flat. A smooth
        // mesh too large for 16-bit indices is expanded the same way but keeps its smooth normals.
        bool indexed = !flat && v.Length <= ushort.MaxValue;
        int vertexCount = indexed ? v.Length : triCount * 3;
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triCount };
        // Leaves before anything is allocated; the zero vertex count is what makes TryGet return
        // false.
        if (vertexCount == 0 || triCount == 0) return new Mesh();
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        // Colours count only when there is exactly one per vertex; otherwise the mesh goes up
        // without them and raylib uses white.
        bool colored = c.Length == v.Length && c.Length > 0;
        if (colored) mesh.AllocColors();
        var pos = new Span<Vector3>(mesh.Vertices, vertexCount);
        var nor = new Span<Vector3>(mesh.Normals, vertexCount);
        new Span<float>(mesh.TexCoords, vertexCount * 2).Clear();
        var col = colored ? new Span<byte>(mesh.Colors, vertexCount * 4) : default;
        if (indexed)
        {
            for (int i = 0; i < v.Length; i++)
            {
                pos[i] = v[i];
                // Vertices beyond the end of the normals array point straight up.
                nor[i] = i < n.Length ? n[i] : Vector3.UnitY;
                if (colored) PutColor(col, i, c[i]);
            }
            mesh.AllocIndices();
            var idx = new Span<ushort>(mesh.Indices, triCount * 3);
            for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)tris[i];
        }
        else
        {
            for (int t = 0; t < triCount; t++)
            {
                int a = tris[3 * t], b = tris[3 * t + 1], d = tris[3 * t + 2];
                var face = EngineMesh.FaceNormal(v[a], v[b], v[d]);
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[3 * t + k];
                    int dst = 3 * t + k;
                    pos[dst] = v[src];
                    // The face normal also fills in for missing normals in an expanded smooth
                    // mesh.
                    nor[dst] = flat ? face : (src < n.Length ? n[src] : face);
                    if (colored) PutColor(col, dst, c[src]);
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void PutColor(Span<byte> into, int i, Rookshot.Engine.Mathematics.Color c)
    {
        into[4 * i] = ToByte(c.R);
        into[4 * i + 1] = ToByte(c.G);
        into[4 * i + 2] = ToByte(c.B);
        into[4 * i + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Rounds, then clamps, so colours outside 0 to 1 do not wrap around: 0.5 gives 128, 1.2 gives
    /// 306 and ends at 255, and negatives end at 0.
    /// </summary>
    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>
    /// The garbage collector does not free raylib's buffers, so this must run while the GL context
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _smooth.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _flat.Values) Raylib.UnloadMesh(e.Gpu);
        _smooth.Clear();
        _flat.Clear();
    }
}
