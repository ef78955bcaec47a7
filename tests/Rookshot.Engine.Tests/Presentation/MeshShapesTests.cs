/*
 * Checks the geometry of the built-in meshes, fetched by name from the asset library as scene data
 * would fetch them. Closed solids are tested for winding, watertight edges and outward normals,
 * flat shapes for the side they face, and both kinds for size and centring. Several checks use the
 * direction from the origin as "outward", which holds only for convex shapes centred there. A last
 * test registers a mesh built in code and shows that its builder runs once.
 */
using System.Numerics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Tests.Presentation;

public sealed class MeshShapesTests
{
    /// <summary>
    /// The plane and quad are left out because they have border edges and would fail the test for
    /// open edges.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "cube", "sphere", "cylinder", "capsule", "cone" };

    private static Mesh Shape(string name) => AssetLibrary.Get<Mesh>("mesh", name);

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapes_WindClockwiseFromOutside_AndHaveNoOpenEdge(string name)
    {
        var mesh = Shape(name);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        // Keyed by position and direction, not by vertex index, since faces may meet at separate
        // vertices that share a position but differ in normal.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            // A triangle without area has no facing, so neither its winding nor its edges are
            // counted.
            if (face == Vector3.Zero) continue;
            // Convex and centred on the origin: the outward side faces away from the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{name}: triangle {k / 3} faces inward");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Round(p), Round(q));
                // Two neighbours wound the same way cross their shared edge in opposite
                // directions. A count of 2 for one direction therefore means a flipped or doubled
                // triangle.
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Closed and consistently wound: every directed edge is met once, by its reverse on the neighbour.
        foreach (var ((p, q), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((q, p)), $"{name}: open edge {p} → {q}");
        }
    }

    /// <summary>
    /// Rounding to four decimals lets corners computed by different routes, such as the two sides
    /// of a seam, compare equal as dictionary keys.
    /// </summary>
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Theory]
    [InlineData("cube", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("cone", 1f, 1f, 1f)]
    [InlineData("plane", 10f, 0f, 10f)]
    [InlineData("quad", 1f, 1f, 0f)]
    public void Shapes_HaveTheirSizes_AndSitOnTheirOrigin(string name, float x, float y, float z)
    {
        var b = Shape(name).Bounds;
        Assert.Equal(x, b.Size.X, 3);
        Assert.Equal(y, b.Size.Y, 3);
        Assert.Equal(z, b.Size.Z, 3);
        Assert.True(b.Center.Length() < 1e-4f, $"{name} is centred at {b.Center}");
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("quad", 0f, 0f, -1f)]
    public void FlatShapes_FaceTheirSide(string name, float x, float y, float z)
    {
        var mesh = Shape(name);
        var side = new Vector3(x, y, z);
        for (int k = 0; k < mesh.Triangles.Length; k += 3)
        {
            // The dot product of two unit vectors is 1 only when they point the same way, so this
            // tests both the winding and the length of the normal.
            var face = Mesh.FaceNormal(mesh.Vertices[mesh.Triangles[k]], mesh.Vertices[mesh.Triangles[k + 1]], mesh.Vertices[mesh.Triangles[k + 2]]);
            Assert.Equal(1f, Vector3.Dot(face, side), 4);
        }
        Assert.All(mesh.Normals, n => Assert.Equal(side, n));
    }

    [Fact]
    public void Normals_AreUnitLength_AndPointOutward()
    {
        foreach (var name in new[] { "cube", "sphere", "cylinder", "capsule", "cone" })
        {
            var mesh = Shape(name);
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                Assert.Equal(1f, mesh.Normals[i].Length(), 3);
                // A vertex at the origin has no outward direction to compare with, so only its
                // normal's length is checked.
                if (mesh.Vertices[i].Length() > 1e-3f) Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{name} vertex {i}");
            }
        }
    }

    [Fact]
    public void MeshesBuiltInCode_AreNamedForSceneData_AndSharedOnceBuilt()
    {
        int built = 0;
        Mesh.Register("test-gem", () =>
        {
            built++;
            return MeshShapes.Sphere(0.3f, 6, 4);
        });
        var first = AssetLibrary.Get<Mesh>("mesh", "test-gem");
        Assert.Same(first, AssetLibrary.Get<Mesh>("mesh", "test-gem"));
        Assert.Equal(1, built);
        // Six by four cells of two triangles make 48. The cells touching the two poles need only
        // one each, which takes off 2 * 6 and leaves 36.
        Assert.Equal(6 * 4 * 2 - 2 * 6, first.TriangleCount);
    }
}
