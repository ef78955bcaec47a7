/*
 * Checks volume, centre of mass and inertia computed from triangle meshes, first on solids with
 * known formulas and then on the bodies of shattered pieces. The theory takes names and expected
 * values from Solids, and Make builds the mesh for a name, so both lists must hold the same
 * strings. SolidMass.Of gives its tensor about the mesh's origin at unit density, so the tests
 * shift it to the centre before comparing. Meshes that enclose no volume must be reported as not
 * solid, and hollow pieces must do without a mass mesh.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Shattering;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public sealed class SolidMassTests
{
    /// <summary>
    /// Shared by the cylinder meshes and the two polygon constants, so the expected values describe
    /// the faceted prism and not a round cylinder.
    /// </summary>
    private const int Segments = 16;

    /// <summary>Polar moment over area of a regular polygon, circumradius 1 (a circle's would be 1/2).</summary>
    private static readonly float s_polygonPolar = (1f + 2f * MathF.Pow(MathF.Cos(MathF.PI / Segments), 2f)) / 6f;

    /// <summary>
    /// Sixteen triangles from the centre, each of area sin(22.5°)/2, sum to about 3.061, a little
    /// under pi. Multiply by the squared radius for other sizes.
    /// </summary>
    private static readonly float s_polygonArea = 0.5f * Segments * MathF.Sin(2f * MathF.PI / Segments);

    // Solid, its volume, centre, and the diagonal of its inertia about the centre (unit density).
    public static TheoryData<string, float, Vector3, Vector3> Solids()
    {
        float r = 0.5f, h = 2f;
        float cylV = s_polygonArea * r * r * h;
        float halfV = cylV / 2f;
        return new()
        {
            { "cube", 1f, Vector3.Zero, new Vector3(1f / 6f) },
            { "cube wound inward", 1f, Vector3.Zero, new Vector3(1f / 6f) },
            { "box 2×1×0.5 off the origin", 1f, new Vector3(3f, -1f, 2f), Box(1f, 2f, 1f, 0.5f) },
            { "half cube", 0.5f, new Vector3(0.25f, 0f, 0f), Box(0.5f, 0.5f, 1f, 1f) },
            { "cylinder", cylV, Vector3.Zero, Prism(cylV, r, h) },
            { "upper half of the cylinder", halfV, new Vector3(0f, h / 4f, 0f), Prism(halfV, r, h / 2f) },
        };
    }

    /// <summary>
    /// Inertia of a solid box about its centre: each axis takes the squares of the two other sides.
    /// For the unit cube this is 1/12 × (1 + 1) = 1/6.
    /// </summary>
    private static Vector3 Box(float m, float x, float y, float z) => m / 12f * new Vector3(y * y + z * z, x * x + z * z, x * x + y * y);

    // A regular prism along y: radial moments from the polygon, axial ones from its length.
    private static Vector3 Prism(float m, float r, float h)
    {
        // The polar constant is per unit of mass at radius 1, so it scales with mass and radius
        // squared. By symmetry half of it belongs to each axis across the prism, to which the
        // length adds m·h²/12.
        float radial = m * r * r * s_polygonPolar;
        float across = radial / 2f + m * h * h / 12f;
        return new Vector3(across, radial, across);
    }

    /// <summary>
    /// Winding must not matter, so the inward cube shares the plain cube's expected values. The cut
    /// cases keep the side starting at the plane: the half cube spans x from 0 to 0.5, which puts
    /// its centre at 0.25.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "cube" => Shattering.TestMeshes.Cube(),
        "cube wound inward" => Reversed(Shattering.TestMeshes.Cube()),
        "box 2×1×0.5 off the origin" => Moved(Shattering.TestMeshes.Cube(), v => v * new Vector3(2f, 1f, 0.5f) + new Vector3(3f, -1f, 2f)),
        "half cube" => Piece(Shattering.TestMeshes.Cube(), new Plane(-Vector3.UnitX, 0f), b => b.Min.X > -1e-4f),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f, Segments),
        "upper half of the cylinder" => Piece(MeshShapes.Cylinder(0.5f, 2f, Segments), new Plane(Vector3.UnitY, 0f), b => b.Min.Y > -1e-4f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void KnownSolids_GetExactVolumeCentreAndInertia(string name, float volume, Vector3 center, Vector3 inertiaAboutCenter)
    {
        var mesh = Make(name);

        var mass = SolidMass.Of(mesh.Vertices, mesh.Triangles);

        Assert.True(mass.IsSolid);
        AssertClose(volume, mass.Volume);
        AssertClose(center, mass.Center);
        // Moved from the frame's origin to the centre (parallel axes), the tensor is diagonal.
        var c = mass.Center;
        var m = mass.Volume;
        var i = mass.Inertia;
        // Removes m times the squared distance from each axis. For the box centred at (3, -1, 2)
        // with volume 1, the x entry loses 1 + 4 = 5.
        AssertClose(inertiaAboutCenter, new Vector3(i.M11 - m * (c.Y * c.Y + c.Z * c.Z), i.M22 - m * (c.X * c.X + c.Z * c.Z), i.M33 - m * (c.X * c.X + c.Y * c.Y)));
        // Off the diagonal the shift has the opposite sign, as the products of inertia are stored
        // negated. What is left must vanish because these solids are symmetric about their axes.
        AssertClose(Vector3.Zero, new Vector3(i.M12 + m * c.X * c.Y, i.M13 + m * c.X * c.Z, i.M23 + m * c.Y * c.Z));
    }

    [Fact]
    public void OpenOrFlatMesh_IsNoSolid()
    {
        // A quad has area but encloses nothing. Empty spans must give the same answer without
        // throwing.
        var quad = MeshShapes.Quad();
        Assert.False(SolidMass.Of(quad.Vertices, quad.Triangles).IsSolid);
        Assert.False(SolidMass.Of(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty).IsSolid);
    }

    [Fact]
    public void ShatteredPieces_TurnAndBalanceAsTheirWholeSolid_AndAreBoxedWhole()
    {
        using var t = new TestRuntime();
        var prop = new SceneObject("Crate");
        prop.Transform.Position = new Vector3(0f, 5f, 0f);
        // A turn about three axes makes the later checks fail if local and world space are mixed
        // up.
        prop.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.2f);
        prop.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        prop.AddComponent<MeshCollider>();
        prop.AddComponent<Rigidbody>().Mass = 2f;
        var shatter = prop.AddComponent<MeshShatter>();
        t.Step(20);

        // The local point is converted after the steps, because the crate has been falling since
        // it was created.
        shatter.Shatter(prop.Transform.TransformPoint(new Vector3(0.1f, 0.2f, -0.1f)));
        t.Runtime.Physics.PrepareQuery();

        var pieces = t.Runtime.FindAll<MeshShatter>().Select(s => s.Object).Where(o => o.Name == "Crate").ToList();
        Assert.InRange(pieces.Count, 2, 8);
        float total = 0f;
        foreach (var piece in pieces)
        {
            var mesh = piece.GetComponent<MeshFilter>()!.Mesh!;
            var collider = piece.GetComponent<MeshCollider>()!;
            // Mass properties come from the piece's own displayed mesh, while collider.Mesh, used
            // below for the bounds, may be a different shape.
            Assert.Same(mesh, collider.MassMesh);
            var solid = SolidMass.Of(mesh.Vertices, mesh.Triangles);
            total += solid.Volume;
            var body = piece.GetComponent<Rigidbody>()!;
            AssertClose(piece.Transform.TransformPoint(solid.Center), body.WorldCenterOfMass);
            // The broad phase sees the turned piece whole.
            var box = collider.Bounds;
            // The bounds are widened by 1e-4 so that rounding in the transform can't push a corner
            // outside.
            Assert.All(collider.Mesh!.Vertices, v => Assert.True(Bounds.FromMinMax(box.Min - new Vector3(1e-4f), box.Max + new Vector3(1e-4f)).Contains(piece.Transform.TransformPoint(v)), $"{v} outside {box}"));
            // The body's inertia is the solid's about its centre, scaled to the body's mass.
            var c = solid.Center;
            // This is the body's density. The solid's tensor was taken at density 1, so
            // multiplying by it gives the tensor for the body's actual mass.
            float k = body.Mass / solid.Volume;
            // The parallel axis shift in matrix form, V(|c|²E - ccᵀ), which handles the
            // off-diagonal entries too; an irregular piece does not have zeros there.
            var about = solid.Inertia - solid.Volume * (JSymmetricMatrix.Identity * c.LengthSquared() - JSymmetricMatrix.Outer((JVector)c));
            Assert.True(JSymmetricMatrix.Inverse(about * k, out var expected));
            // The expected tensor was never rotated although the crate was, so the two are
            // compared in the piece's own axes.
            var actual = body.Body!.Jitter.InverseInertia;
            AssertClose(new Vector3(expected.M11, expected.M22, expected.M33), new Vector3(actual.M11, actual.M22, actual.M33), 1e-3f);
            AssertClose(new Vector3(expected.M12, expected.M13, expected.M23), new Vector3(actual.M12, actual.M13, actual.M23), 1e-3f);
        }
        // The volumes add up to the unit cube, so the pieces leave no gap and don't overlap, and
        // the whole crate is not counted among them.
        AssertClose(1f, total);
    }

    [Fact]
    public void HollowPieces_WeighTheirCollidingHull()
    {
        using var t = new TestRuntime();
        var prop = new SceneObject("Crate");
        prop.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        prop.AddComponent<MeshCollider>();
        prop.AddComponent<Rigidbody>();
        var shatter = prop.AddComponent<MeshShatter>();
        // With the cuts left open a piece encloses no volume, so there is no solid to take the
        // mass from.
        shatter.FillCuts = false;
        t.Step(20);

        shatter.Shatter(prop.Transform.TransformPoint(new Vector3(0.1f, 0.2f, -0.1f)));
        t.Runtime.Physics.PrepareQuery();

        var pieces = t.Runtime.FindAll<MeshShatter>().Select(s => s.Object).Where(o => o != prop).ToList();
        // Assert.All passes on an empty list, so the checks below would prove nothing without this
        // one.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Null(p.GetComponent<MeshCollider>()!.MassMesh));
        // A centre divided by a zero volume would come out as NaN or infinity.
        Assert.All(pieces, p => Assert.True(float.IsFinite(p.GetComponent<Rigidbody>()!.WorldCenterOfMass.X)));
    }

    /// <summary>
    /// Swapping two corners turns (0, 1, 2) into (0, 2, 1) and so flips the facing. The mesh passed
    /// in is itself changed and returned.
    /// </summary>
    private static Mesh Reversed(Mesh mesh)
    {
        var tris = (int[])mesh.Triangles.Clone();
        for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>
    /// Changes the given mesh and leaves its triangles alone, so a map that mirrors would also turn
    /// the surface inside out.
    /// </summary>
    private static Mesh Moved(Mesh mesh, Func<Vector3, Vector3> map)
    {
        mesh.Vertices = mesh.Vertices.Select(map).ToArray();
        return mesh;
    }

    /// <summary>
    /// Single throws unless exactly one piece matches, so the predicate must tell the two sides of
    /// the plane apart. The callers' -1e-4 limit allows for rounding on the cut face.
    /// </summary>
    private static Mesh Piece(Mesh mesh, Plane plane, Func<Bounds, bool> pick) =>
        new MeshCutter(mesh).Cut([plane]).Single(p => pick(p.Bounds));

    /// <summary>
    /// The tolerance is absolute up to 1 and relative above it: an expected 5 allows 0.0005. A NaN
    /// fails, since comparing with it is false.
    /// </summary>
    private static void AssertClose(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance * MathF.Max(1f, MathF.Abs(expected)), $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
