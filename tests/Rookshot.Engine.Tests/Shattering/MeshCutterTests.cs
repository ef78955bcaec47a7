/*
 * Cuts cubes, spheres, concave prisms, a hollow cube and damaged or inverted meshes with planes,
 * and checks the solids that come out. A typical test builds a source mesh, makes planes directly
 * or with Through, calls Cut, checks the number of pieces and hands them to MeshChecks, which
 * wants closed, outward-wound pieces whose volumes add up to the source's. Tests that draw random
 * planes reset the shared Rng first, so a seed stands for one fixed set of cuts and a failure can
 * be repeated.
 */
using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Shattering;

namespace Rookshot.Engine.Tests.Shattering;

public sealed class MeshCutterTests
{
    /// <summary>
    /// A plane holds the points where dot(normal, p) + D is zero, so D is minus the point's
    /// distance along the normal. For the point (0, 0.3, 0) and normal Y, D is -0.3 and the front
    /// side is y &gt; 0.3.
    /// </summary>
    private static Plane Through(Vector3 point, Vector3 normal)
    {
        // Normalize before D is computed: DotCoordinate then gives true distances, which the
        // tolerances in these tests rely on.
        normal = Vector3.Normalize(normal);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    /// <summary>The two pieces of one cut: the one on the side the normal points to, then the other.</summary>
    private static (Mesh Front, Mesh Back) Sides(List<Mesh> pieces, Plane plane)
    {
        Assert.Equal(2, pieces.Count);
        // The mean distance of the vertices tells the sides apart, so callers need not depend on
        // the order in which Cut returns the pieces. Cap vertices lie at about zero and only pull
        // the mean closer to the plane; the remaining vertices decide its sign.
        double mean = pieces[0].Vertices.Average(v => Plane.DotCoordinate(plane, v));
        return mean > 0 ? (pieces[0], pieces[1]) : (pieces[1], pieces[0]);
    }

    /// <summary>
    /// The cube spans -0.5 to 0.5 on each axis. Off centre, the front piece is the slab from y =
    /// 0.3 to 0.5, hence 0.2. Through the corners, the plane is x + y + z = 0.5, and beyond it lies
    /// a tetrahedron with three perpendicular edges of length 1, hence 1/6. NaN marks a cut whose
    /// front volume is not worked out; the test then checks only the total.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, double> CubeCuts => new()
    {
        // name, point, normal, volume of the front piece
        { "middle", Vector3.Zero, Vector3.UnitX, 0.5 },
        { "off centre", new(0f, 0.3f, 0f), Vector3.UnitY, 0.2 },
        { "oblique", new(0.1f, -0.05f, 0.2f), new(0.3f, 0.7f, -0.5f), double.NaN },
        // Runs along two opposite edges and through the diagonals of two faces.
        { "through edges", Vector3.Zero, new(1f, -1f, 0f), 0.5 },
        // Passes exactly through three corners: cuts off a corner tetrahedron.
        { "through corners", new(0.5f, 0.5f, -0.5f), new(1f, 1f, 1f), 1.0 / 6.0 },
    };

    [Theory]
    [MemberData(nameof(CubeCuts))]
    public void OnePlane_SplitsCubeIntoTwoClosedPiecesKeepingItsVolume(string name, Vector3 point, Vector3 normal, double frontVolume)
    {
        var cutter = new MeshCutter(TestMeshes.Cube());
        var plane = Through(point, normal);

        var pieces = cutter.Cut([plane]);

        Assert.True(pieces.Count == 2, $"{name}: {pieces.Count} pieces");
        // Run before Sides: closedness and total volume hold whichever piece is in front, and a
        // failure here names the broken mesh.
        MeshChecks.AssertClosedPieces(pieces, 1.0);
        foreach (var piece in pieces) MeshChecks.AssertNormalsAgreeWithWinding(piece);
        var (front, back) = Sides(pieces, plane);
        // The tolerance absorbs rounding of the points made on the plane. A vertex further over
        // than 1e-5 means a triangle was put on the wrong side or was not split.
        Assert.All(front.Vertices, v => Assert.True(Plane.DotCoordinate(plane, v) >= -1e-5f));
        Assert.All(back.Vertices, v => Assert.True(Plane.DotCoordinate(plane, v) <= 1e-5f));
        if (!double.IsNaN(frontVolume)) Assert.Equal(frontVolume, MeshChecks.Volume(front), 4);
    }

    [Fact]
    public void OnePlane_CapIsFlatAndFacesOutOfEachPiece()
    {
        var plane = Through(new Vector3(0f, 0.1f, 0f), new Vector3(0.2f, 1f, 0.1f));
        var (front, back) = Sides(new MeshCutter(TestMeshes.Cube()).Cut([plane]), plane);

        // Cap vertices lie on the plane and carry its normal: against it on the front piece, along it on the back.
        Assert.Contains(front.Normals, n => Vector3.Distance(n, -plane.Normal) < 1e-5f);
        Assert.Contains(back.Normals, n => Vector3.Distance(n, plane.Normal) < 1e-5f);
        for (int i = 0; i < front.Vertices.Length; i++)
        {
            // The normal picks out the cap vertices. The cube's own normals are axis-aligned,
            // while this plane's is about (0.195, 0.976, 0.098), some 0.22 away from the Y axis,
            // so a 1e-5 match cannot take in an old face.
            if (Vector3.Distance(front.Normals[i], -plane.Normal) < 1e-5f) Assert.Equal(0f, Plane.DotCoordinate(plane, front.Vertices[i]), 4);
        }
    }

    /// <summary>
    /// For each of these planes the cube has no point in front: DotCoordinate is at most zero over
    /// the whole solid, and exactly zero only where a face, edge or corner touches. Contact without
    /// depth must not count as a cut.
    /// </summary>
    public static TheoryData<string, Plane> Misses => new()
    {
        { "beside", new Plane(Vector3.UnitX, -2f) },
        { "along a face", new Plane(Vector3.UnitY, -0.5f) },
        { "along a face, facing in", new Plane(-Vector3.UnitY, -0.5f) },
        { "touching a corner", Through(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1f, 1f, 1f)) },
        { "touching an edge", Through(new Vector3(0.5f, 0.5f, 0f), new Vector3(1f, 1f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void PlaneThatMissesOrTouches_LeavesTheMeshWhole(string name, Plane plane)
    {
        var cube = TestMeshes.Cube();
        var pieces = new MeshCutter(cube).Cut([plane]);

        var piece = Assert.Single(pieces);
        // An unchanged triangle count shows that touching the plane neither split a face nor added
        // a cap of zero thickness; the volume alone would not reveal either.
        Assert.True(piece.TriangleCount == cube.TriangleCount, $"{name}: {piece.TriangleCount} triangles");
        Assert.Equal(1.0, MeshChecks.Volume(piece), 5);
        MeshChecks.AssertClosed(piece);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ThreeRandomPlanesThroughTheInside_GiveEightClosedOutwardPieces(int seed)
    {
        // Reset comes before the three normals are drawn. Three planes in general position through
        // one inner point divide the space around it into eight cones, and each cone holds some of
        // the cube, so exactly eight pieces are due.
        Rng.Reset(seed);
        var point = new Vector3(0.1f, -0.2f, 0.05f);
        var planes = new[] { Through(point, Rng.OnUnitSphere), Through(point, Rng.OnUnitSphere), Through(point, Rng.OnUnitSphere) };

        var pieces = new MeshCutter(TestMeshes.Cube()).Cut(planes);

        Assert.Equal(8, pieces.Count);
        MeshChecks.AssertClosedPieces(pieces, 1.0);
        foreach (var piece in pieces) MeshChecks.AssertNormalsAgreeWithWinding(piece);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThreeRandomPlanesThroughACorner_GiveFewerPiecesStillClosed(int seed)
    {
        Rng.Reset(seed);
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        var planes = new[] { Through(corner, Rng.OnUnitSphere), Through(corner, Rng.OnUnitSphere), Through(corner, Rng.OnUnitSphere) };

        var pieces = new MeshCutter(TestMeshes.Cube()).Cut(planes);

        // Seen from its corner the cube is a cone with a triangular cross-section, and the planes
        // cross that triangle as lines. Three lines split a triangle into at most seven parts; a
        // plane that only touches the corner splits nothing, so one piece is possible too.
        Assert.InRange(pieces.Count, 1, 7);
        MeshChecks.AssertClosedPieces(pieces, 1.0);
    }

    [Fact]
    public void SmoothSphere_CutThreeTimes_StaysClosedAndKeepsSharedVertices()
    {
        var sphere = TestMeshes.Sphere(1f, 12, 16);
        // Measured from the mesh and not from the formula for a ball: the facets enclose less than
        // the true sphere, and the pieces can only add up to what the facets enclose.
        double volume = MeshChecks.Volume(sphere);
        Rng.Reset(7);
        var point = new Vector3(0.2f, 0.1f, -0.3f);
        var planes = new[] { Through(point, Rng.OnUnitSphere), Through(point, Rng.OnUnitSphere), Through(point, Rng.OnUnitSphere) };

        var pieces = new MeshCutter(sphere).Cut(planes);

        Assert.Equal(8, pieces.Count);
        MeshChecks.AssertClosedPieces(pieces, volume);
        foreach (var piece in pieces) MeshChecks.AssertNormalsAgreeWithWinding(piece);
        // The curved surface stays indexed: far fewer vertices than three per triangle.
        Assert.All(pieces, p => Assert.True(p.Vertices.Length < p.TriangleCount * 2, $"{p.Name}: {p.Vertices.Length} vertices"));
    }

    /// <summary>
    /// Columns are name, shape, plane, total volume and number of pieces. The plane's last number
    /// is minus its position along the normal, so -1.5 with UnitY cuts at y = 1.5. The count
    /// matters because a single plane can leave more than two solids once the shape is concave.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Plane, double, int> ConcaveCuts => new()
    {
        // Across the extrusion: the cap is the concave L itself.
        { "L across", TestMeshes.LPrism, new Plane(Vector3.UnitZ, -0.4f), 3.0, 2 },
        // Through the L's inner corner, along both legs' seam.
        { "L along inner corner", TestMeshes.LPrism, Through(new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f)), 3.0, 2 },
        // Across both arms of the U: the base keeps two cap loops, each arm top is its own piece.
        { "U across arms", TestMeshes.UPrism, new Plane(Vector3.UnitY, -1.5f), 5.0, 3 },
        // Across the extrusion: the cap is the U itself, with two reflex corners.
        { "U across, concave cap", TestMeshes.UPrism, new Plane(Vector3.UnitZ, -0.5f), 5.0, 2 },
        // A cavity makes the cap a square with a square hole.
        { "hollow cube", TestMeshes.HollowCube, new Plane(Vector3.UnitX, -0.05f), 0.875, 2 },
    };

    [Theory]
    [MemberData(nameof(ConcaveCuts))]
    public void ConcaveShapesAndHoles_GiveClosedPieces(string name, Func<Mesh> shape, Plane plane, double volume, int count)
    {
        var pieces = new MeshCutter(shape()).Cut([plane]);

        Assert.True(pieces.Count == count, $"{name}: {pieces.Count} pieces");
        MeshChecks.AssertClosedPieces(pieces, volume);
        foreach (var piece in pieces) MeshChecks.AssertNormalsAgreeWithWinding(piece);
    }

    [Fact]
    public void UPrismCutAtItsFloor_GivesBaseAndTwoArms()
    {
        // y = 1 is the inner floor of the U: the plane runs along that face.
        var pieces = new MeshCutter(TestMeshes.UPrism()).Cut([new Plane(Vector3.UnitY, -1f)]);

        Assert.Equal(3, pieces.Count);
        MeshChecks.AssertClosedPieces(pieces, 5.0);
        // Sorting removes any dependence on piece order, and rounding to four decimals lets the
        // volumes be compared as exact values.
        Assert.Equal([1.0, 1.0, 3.0], pieces.Select(p => Math.Round(MeshChecks.Volume(p), 4)).Order());
    }

    /// <summary>
    /// Swapping two corners of a triangle reverses its winding, and the normals are negated to
    /// match. The indices are copied first so the source keeps its own winding. Applied twice, it
    /// restores the orientation, which the test below uses to check the pieces.
    /// </summary>
    private static Mesh InsideOut(Mesh mesh)
    {
        var t = mesh.Triangles.ToArray();
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return new Mesh(mesh.Name + " inside out") { Vertices = mesh.Vertices, Normals = mesh.Normals.Select(n => -n).ToArray(), Triangles = t };
    }

    public static TheoryData<string, Func<Mesh>, Plane, int> InsideOutShapes => new()
    {
        { "cube", () => TestMeshes.Cube(), new Plane(Vector3.UnitY, 0f), 2 },
        { "sphere", () => TestMeshes.Sphere(1f, 8, 12), new Plane(Vector3.Normalize(new Vector3(1f, 2f, 0.5f)), 0.2f), 2 },
        { "U across arms", TestMeshes.UPrism, new Plane(Vector3.UnitY, -1.5f), 3 },
    };

    [Theory]
    [MemberData(nameof(InsideOutShapes))]
    public void AMeshWoundInsideOut_IsCutAllTheSame_IntoClosedPiecesWoundLikeIt(string name, Func<Mesh> shape, Plane plane, int count)
    {
        var mesh = InsideOut(shape());
        double volume = MeshChecks.Volume(mesh);
        // Confirms that the input really is inverted; otherwise the test would repeat the ordinary
        // case.
        Assert.True(volume < 0);

        var pieces = new MeshCutter(mesh).Cut([plane]);

        Assert.True(pieces.Count == count, $"{name}: {pieces.Count} pieces");
        // AssertClosedPieces accepts only positive volumes, so the pieces are turned back first
        // and compared with the negated source volume. A piece that came out wound the ordinary
        // way would turn negative here and fail.
        MeshChecks.AssertClosedPieces(pieces.Select(InsideOut).ToList(), -volume);
    }

    public static TheoryData<string, Func<Mesh>, Plane[]> CutsThatLeftTouchingSolids => new()
    {
        // Two solids on one side of the planes met along an edge and were kept as one piece.
        { "sphere", () => TestMeshes.Sphere(1f, 8, 12), [
            new Plane(-0.989836f, -0.13536888f, 0.043589354f, 0.047507416f), new Plane(-0.9769574f, -0.09689952f, 0.19017047f, 0.1386974f),
            new Plane(-0.15921028f, -0.29543266f, -0.942004f, -0.56274045f)] },
        { "L", TestMeshes.LPrism, [
            new Plane(-0.24523996f, -0.41917855f, 0.8741548f, 0.83728826f), new Plane(-0.9140191f, -0.40290067f, 0.047330387f, 0.91388804f),
            new Plane(0.037470408f, -0.4257052f, 0.9040857f, 0.8140603f)] },
    };

    /// <summary>
    /// Two solids joined only along an edge each use that edge in both directions. Kept as one
    /// mesh, each directed edge would count twice, and AssertClosed would reject it, so closed
    /// pieces prove the solids were parted.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutsThatLeftTouchingSolids))]
    public void SolidsTouchingAlongAnEdge_BecomeSeparatePieces_EachClosed(string name, Func<Mesh> shape, Plane[] planes)
    {
        var mesh = shape();

        var pieces = new MeshCutter(mesh).Cut(planes);

        Assert.True(pieces.Count >= 2, $"{name}: {pieces.Count} pieces");
        MeshChecks.AssertClosedPieces(pieces, MeshChecks.Volume(mesh));
    }

    [Fact]
    public void AThreeEdgeHole_IsFilled_SoThePieceComesOutClosed()
    {
        // Rounding once left a piece one triangle short; a source short of one shows the same mend.
        var cube = TestMeshes.Cube();
        // Finds a triangle with all corners on the top face, y = 0.5. The filter below drops its
        // three indices; if top were 4, indices 12 to 14 would go. The cut at y = 0 stays clear of
        // the hole, so the mend does not come from the cap.
        int top = Enumerable.Range(0, cube.TriangleCount).First(i => cube.Triangles.Skip(i * 3).Take(3).All(v => cube.Vertices[v].Y > 0.49f));
        var holed = new Mesh("holed cube")
        {
            Vertices = cube.Vertices,
            Normals = cube.Normals,
            Triangles = cube.Triangles.Where((_, i) => i / 3 != top).ToArray(),
        };

        var pieces = new MeshCutter(holed).Cut([new Plane(Vector3.UnitY, 0f)]);

        Assert.Equal(2, pieces.Count);
        MeshChecks.AssertClosedPieces(pieces, 1.0);
    }

    [Fact]
    public void CapColour_TintsOnlyTheNewFaces()
    {
        var cube = TestMeshes.Cube();
        var tint = new Color(0.8f, 0.2f, 0.1f);
        var plane = new Plane(Vector3.UnitX, 0f);

        var pieces = new MeshCutter(cube).Cut([plane], capColor: _ => tint);

        foreach (var piece in pieces)
        {
            Assert.Equal(piece.Vertices.Length, piece.Colors.Length);
            for (int i = 0; i < piece.Vertices.Length; i++)
            {
                // Both conditions are needed. The cube's own X faces share the cap's normal but
                // lie at x = ±0.5, and the side faces cut at x = 0 have vertices there but with Y
                // or Z normals.
                bool onCap = MathF.Abs(MathF.Abs(piece.Normals[i].X) - 1f) < 1e-5f && MathF.Abs(piece.Vertices[i].X) < 1e-5f;
                Assert.Equal(onCap ? tint : Color.White, piece.Colors[i]);
            }
        }
    }

    [Fact]
    public void WithoutFilling_PiecesAreOpenAlongTheCut()
    {
        var plane = new Plane(Vector3.UnitX, 0f);
        var filled = new MeshCutter(TestMeshes.Cube()).Cut([plane]);
        var open = new MeshCutter(TestMeshes.Cube()).Cut([plane], fillCuts: false);

        Assert.Equal(2, open.Count);
        for (int p = 0; p < open.Count; p++)
        {
            // Pieces are matched by index, so this also relies on both calls returning them in the
            // same order.
            Assert.True(open[p].TriangleCount < filled[p].TriangleCount);
            var piece = open[p];
            Assert.DoesNotContain(Enumerable.Range(0, piece.Vertices.Length),
                i => MathF.Abs(piece.Vertices[i].X) < 1e-5f && MathF.Abs(piece.Normals[i].X) > 0.99f);
        }
    }

    /// <summary>
    /// The comparison is exact, in order and without tolerance: a cut that left state behind in the
    /// cutter, or gave an order that varies between calls, would show up.
    /// </summary>
    [Fact]
    public void Cutter_IsReusableAndGivesTheSameResultTwice()
    {
        var cutter = new MeshCutter(TestMeshes.Sphere(1f, 8, 10));
        var planes = new[] { new Plane(Vector3.Normalize(new Vector3(1, 2, 3)), 0.1f), new Plane(Vector3.UnitY, 0.2f) };

        var first = cutter.Cut(planes);
        var second = cutter.Cut(planes);

        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Vertices, second[i].Vertices);
            Assert.Equal(first[i].Triangles, second[i].Triangles);
        }
    }

    [Fact]
    public void BadTriangleIndices_AreRefused()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The constructor
        // must refuse it, before any Cut, and name the mesh in the message.
        var mesh = new Mesh("broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 3] };

        var e = Assert.Throws<ArgumentException>(() => new MeshCutter(mesh));
        Assert.Contains("broken", e.Message);
    }
}
