/*
 * Drives a shatterable prop through a running test runtime and checks the objects that replace it.
 * Prop assembles the object, the runtime is stepped until the shatter component is ready, and a
 * strike at a world point then swaps the prop for pieces. SplitListener on the prop receives those
 * pieces through PostSplit, and the tests read their meshes, poses, colours and velocities from
 * there. Where no listener is told, Pieces looks them up in the runtime instead. Settings such as
 * Cuts or GenerationLimit are made before the strike.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Shattering;
using Rookshot.Engine.Tests.Physics;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Shattering;

/// <summary>Records the pieces it is told about; carries a setting to see that copies keep it.</summary>
public sealed class SplitListener : Behaviour
{
    /// <summary>
    /// Serialized, so the copies must carry it; Splits below is not, and the copies are expected to
    /// start with an empty list.
    /// </summary>
    [Serialized] public int Setting;
    public readonly List<SceneObject[]> Splits = new();
    public bool PieceStillCarriesOldMesh;

    /// <summary>
    /// Looks at the meshes during the call, because the pieces must already have their own part by
    /// the time they are announced. Checking after the strike could miss a piece that still held
    /// the whole mesh at that moment.
    /// </summary>
    public void PostSplit(SceneObject[] pieces)
    {
        Splits.Add(pieces);
        var own = Object.GetComponent<MeshFilter>()!.Mesh;
        PieceStillCarriesOldMesh = pieces.Any(p => p.GetComponent<MeshFilter>()!.Mesh == own);
    }
}

public sealed class MeshShatterTests
{
    private const int FramesToReady = 20; // a little over 0.25 s at 60 frames a second

    /// <summary>
    /// With keepWorldPose false, the prop keeps its local pose under the parent, so tests that set
    /// local values know what they start from. The mesh is assigned before the collider and the
    /// shatter component are added.
    /// </summary>
    private static (SceneObject Prop, MeshShatter Shatter, SplitListener Listener) Prop(Mesh? mesh = null, Transform? parent = null)
    {
        var prop = new SceneObject("Crate");
        if (parent is not null) prop.Transform.SetParent(parent, keepWorldPose: false);
        prop.AddComponent<MeshFilter>().Mesh = mesh ?? TestMeshes.Cube();
        prop.AddComponent<MeshCollider>();
        var listener = prop.AddComponent<SplitListener>();
        listener.Setting = 42;
        return (prop, prop.AddComponent<MeshShatter>(), listener);
    }

    /// <summary>
    /// Finds pieces by the prop's own name, so it also depends on copies keeping that name, and a
    /// prop not yet shattered is counted too. ToList fixes the result, so callers can shatter while
    /// they loop.
    /// </summary>
    private static List<SceneObject> Pieces(TestRuntime t) =>
        t.Runtime.FindAll<MeshShatter>().Select(s => s.Object).Where(o => o.Name == "Crate").ToList();

    [Fact]
    public void ShatterByName_SplitsIntoFullCopiesCarryingTheirPartOfTheMesh()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        prop.Transform.Position = new Vector3(1f, 2f, 3f);
        t.Step(FramesToReady);
        Assert.True(shatter.IsReady);

        // The strike is in world space: with the prop at (1, 2, 3) it lands at local (0.1, 0.2,
        // 0), inside the cube.
        prop.SendMessage("Shatter", new Vector3(1.1f, 2.2f, 3f));

        var pieces = Assert.Single(listener.Splits);
        Assert.False(prop.IsAlive);
        Assert.InRange(pieces.Length, 2, 8);
        Assert.False(listener.PieceStillCarriesOldMesh);
        foreach (var piece in pieces)
        {
            Assert.Equal(prop.Transform.Position, piece.Transform.Position);
            Assert.Equal(42, piece.GetComponent<SplitListener>()!.Setting);
            Assert.Empty(piece.GetComponent<SplitListener>()!.Splits);
            Assert.Equal(2, piece.GetComponent<MeshShatter>()!.Generation);
            var mesh = piece.GetComponent<MeshFilter>()!.Mesh!;
            MeshChecks.AssertClosed(mesh);
            // The collider's points are the piece's own.
            var hull = piece.GetComponent<MeshCollider>()!.Mesh!;
            Assert.InRange(hull.Vertices.Length, 4, HullProxy.MaxPoints);
            Assert.All(hull.Vertices, v => Assert.Contains(v, mesh.Vertices));
        }
        // Volumes are taken in local space. Since each piece keeps the prop's position, its mesh
        // must hold its part in the prop's own coordinates, and together the parts make the unit
        // cube again.
        MeshChecks.AssertClosedPieces(pieces.Select(p => p.GetComponent<MeshFilter>()!.Mesh!).ToList(), 1.0);
        // The prop counts as dead straight after the strike, but its removal from the runtime's
        // list is only checked after another step.
        t.Step();
        Assert.DoesNotContain(prop, t.Runtime.Objects);
    }

    [Fact]
    public void RequestBeforeTheMeshIsReady_SplitsNothing()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        t.Step(12); // 0.2 s

        shatter.Shatter(Vector3.Zero);

        Assert.False(shatter.IsReady);
        Assert.True(prop.IsAlive);
        Assert.Equal(1, shatter.Generation);
        Assert.Empty(listener.Splits);
        // 12 + 8 frames make the usual 20, so the same component now accepts the request: the
        // early one neither split it nor blocked it for good.
        t.Step(8);
        shatter.Shatter(Vector3.Zero);
        Assert.False(prop.IsAlive);
    }

    [Theory]
    [InlineData(2, 1)] // the game's setting: a prop shatters once, its pieces never
    [InlineData(3, 2)]
    public void Generations_StopAtTheLimit(int limit, int shatters)
    {
        using var t = new TestRuntime();
        var (_, shatter, _) = Prop();
        shatter.GenerationLimit = limit;
        t.Step(FramesToReady);
        shatter.Shatter(Vector3.Zero);
        // Starts at 1 for the strike above. With limit 3 the pieces are generation 2, so the first
        // loop round splits them into generation 3 and rounds becomes 2; the later rounds change
        // nothing. With limit 2 no round changes the count, and it stays 1.
        int rounds = 1;

        for (int round = 0; round < 3; round++)
        {
            t.Step(FramesToReady);
            var pieces = Pieces(t);
            int before = pieces.Count;
            // Each piece is struck at the middle of its own bounds, turned into world space,
            // because the pieces' common origin may lie outside a given piece.
            foreach (var piece in pieces) piece.GetComponent<MeshShatter>()!.Shatter(piece.Transform.TransformPoint(piece.GetComponent<MeshFilter>()!.Mesh!.Bounds.Center));
            t.Step();
            if (Pieces(t).Count != before) rounds++;
        }

        Assert.Equal(shatters, rounds);
        Assert.All(Pieces(t), p => Assert.Equal(limit, p.GetComponent<MeshShatter>()!.Generation));
    }

    [Fact]
    public void CutCount_IsAtLeastOne()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        shatter.Cuts = 0;
        t.Step(FramesToReady);

        shatter.Shatter(prop.Transform.Position);

        Assert.Equal(1, shatter.Cuts);
        // One plane through the middle of a cube always gives two pieces.
        Assert.Equal(2, listener.Splits[0].Length);
    }

    [Fact]
    public void WithoutNotification_NoPostSplit()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        shatter.NotifyPostSplit = false;
        t.Step(FramesToReady);

        shatter.Shatter(Vector3.Zero);

        Assert.False(prop.IsAlive);
        Assert.Empty(listener.Splits);
        Assert.True(Pieces(t).Count >= 2);
    }

    [Fact]
    public void PiecesOfAParentedTurnedScaledProp_TogetherCoverWhereItStood()
    {
        using var t = new TestRuntime();
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(0f, 1f, 5f);
        shelf.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var (prop, shatter, listener) = Prop(parent: shelf.Transform);
        prop.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        prop.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        // Measured before the strike, while the prop still exists. Cutting adds points only inside
        // the old surface or on it, and the old corners survive in some piece, so the joint box of
        // the pieces must equal this one. A lost parent, rotation or scale would shift it.
        var before = WorldBounds(prop);
        t.Step(FramesToReady);

        shatter.Shatter(prop.Transform.TransformPoint(new Vector3(0.1f, 0.2f, -0.1f)));

        var pieces = listener.Splits[0];
        Assert.All(pieces, p => Assert.Same(shelf.Transform, p.Transform.Parent));
        var after = pieces.Select(WorldBounds).Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));
        Assert.Equal(before.Min, after.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(before.Max, after.Max, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void CutFaceMapping_ColoursOnlyTheNewFaces()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        var mapping = prop.AddComponent<CutFaceMapping>();
        mapping.Tint = new Color(0.5f, 0.25f, 0.125f);
        // Without variation each cut vertex gets exactly the tint, which the equality checks below
        // need.
        mapping.Variation = 0f;
        shatter.Cuts = 1;
        t.Step(FramesToReady);

        shatter.Shatter(Vector3.Zero);

        foreach (var piece in listener.Splits[0])
        {
            var mesh = piece.GetComponent<MeshFilter>()!.Mesh!;
            Assert.Contains(mapping.Tint, mesh.Colors);
            Assert.Contains(Color.White, mesh.Colors);
            // Cube faces have axis normals; a random cut almost surely has not.
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                // A unit normal whose largest component is near 1 lies along an axis and so
                // belongs to an old cube face, which must stay white.
                bool axis = MathF.Max(MathF.Abs(mesh.Normals[i].X), MathF.Max(MathF.Abs(mesh.Normals[i].Y), MathF.Abs(mesh.Normals[i].Z))) > 0.9999f;
                Assert.Equal(axis ? Color.White : mapping.Tint, mesh.Colors[i]);
            }
        }
    }

    [Fact]
    public void CutFaceMapping_GrainIsFixedInTheWorld()
    {
        using var t = new TestRuntime();
        var mapping = new SceneObject("m").AddComponent<CutFaceMapping>();
        var p = new Vector3(0.3f, 1.7f, -2.2f);

        Assert.Equal(mapping.ColorAt(p), mapping.ColorAt(p));
        Assert.NotEqual(mapping.ColorAt(p), mapping.ColorAt(p + new Vector3(0.1f, 0f, 0f)));
        // Grain only darkens: the tint is the upper bound, and the lower bound is the tint reduced
        // by the share in Variation.
        Assert.InRange(mapping.ColorAt(p).R, mapping.Tint.R * (1f - mapping.Variation), mapping.Tint.R);
    }

    [Fact]
    public void PiecesOfAMovingProp_KeepItsVelocity()
    {
        using var t = new TestRuntime();
        var (prop, shatter, listener) = Prop();
        var rb = prop.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        t.Step(FramesToReady);
        // Set after the waiting frames, so the prop is still where it was built when struck.
        // Gravity is off, so nothing else changes the velocity and it can be compared exactly.
        rb.Velocity = new Vector3(0f, 0f, 4f);

        shatter.Shatter(prop.Transform.Position);

        Assert.All(listener.Splits[0],
            p => Assert.Equal(new Vector3(0f, 0f, 4f), p.GetComponent<Rigidbody>()!.Velocity));
    }

    /// <summary>
    /// Transforms each vertex and takes the extremes, which gives a tight box even for a turned
    /// prop; transforming the corners of the local box could give a larger one. A mesh without
    /// vertices would make Aggregate throw.
    /// </summary>
    private static Bounds WorldBounds(SceneObject o)
    {
        var m = o.Transform.LocalToWorld;
        var vs = o.GetComponent<MeshFilter>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, m)).ToList();
        return Bounds.FromMinMax(vs.Aggregate(Vector3.Min), vs.Aggregate(Vector3.Max));
    }
}
