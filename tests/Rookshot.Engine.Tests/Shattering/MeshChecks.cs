using System.Numerics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Tests.Shattering;

internal static class MeshChecks
{
    /// <summary>Signed volume; positive when the faces are wound with their normals pointing out.</summary>
    public static double Volume(Mesh mesh)
    {
        double sum = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return sum / 6.0;
    }

    /// <summary>
    /// Fails unless the surface is closed and consistently wound: taking vertices at one position as
    /// one point, every directed edge appears exactly once and its reverse exactly once.
    /// </summary>
    public static void AssertClosed(Mesh mesh)
    {
        // Exact positions: a crack of any width, or a corner meeting an edge midway, shows up.
        var ids = new Dictionary<Vector3, int>();
        int Id(Vector3 p)
        {
            if (!ids.TryGetValue(p, out int id)) ids[p] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        Assert.True(t.Length > 0, $"{mesh.Name} has no triangles");
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Id(mesh.Vertices[t[i]]), b = Id(mesh.Vertices[t[i + 1]]), c = Id(mesh.Vertices[t[i + 2]]);
            Assert.True(a != b && b != c && c != a, $"{mesh.Name}: triangle {i / 3} has two corners at one point");
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{mesh.Name}: edge {a}->{b} is used {count} times");
            Assert.True(edges.GetValueOrDefault((b, a)) == 1, $"{mesh.Name}: edge {a}->{b} has no opposite edge");
        }
    }

    /// <summary>Fails unless each face's winding agrees with its vertex normals (so it faces out).</summary>
    public static void AssertNormalsAgreeWithWinding(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, mesh.Normals.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A sliver's facing is set by rounding of its corners, not by its winding.
            float longest = MathF.Max(Vector3.Distance(v[t[i]], v[t[i + 1]]), MathF.Max(Vector3.Distance(v[t[i + 1]], v[t[i + 2]]), Vector3.Distance(v[t[i + 2]], v[t[i]])));
            if (face.Length() < 1e-4f * longest) continue;
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0.2f,
                    $"{mesh.Name}: triangle {i / 3} faces {face} but its vertex normal is {mesh.Normals[t[i + k]]}");
            }
        }
    }

    public static void AssertClosedPieces(IReadOnlyList<Mesh> pieces, double expectedVolume)
    {
        double total = 0;
        foreach (var piece in pieces)
        {
            AssertClosed(piece);
            double volume = Volume(piece);
            Assert.True(volume > 0, $"{piece.Name} has volume {volume}: its faces point inwards");
            total += volume;
        }
        Assert.True(Math.Abs(total - expectedVolume) <= expectedVolume * 1e-3, $"pieces add up to {total}, expected {expectedVolume}");
    }
}
