/*
 * Checks that building cutters ahead of time changes only when the work is done, not what a
 * shatter yields. Prop puts a shatterable object into a test runtime, and stepping that runtime
 * lets its CutterCache prepare cutters within a time budget. The tests then ask IsPrepared about a
 * mesh, strike, and read the resulting meshes from the SplitListener. The last test runs the
 * warm-up directly and looks for traces left in the runtime, the random numbers and the log.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Shattering;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Shattering;

/// <summary>
/// Cutters are shared by the props of one mesh and built ahead of need a little per frame; none of
/// that may show in what a shatter makes or in when a prop can shatter.
/// </summary>
/// <summary>A kind of component no other test puts on a prop, so the warm-up copies it here for certain.</summary>
public sealed class WarmUpProbe : Behaviour
{
    [Serialized] public int Setting = 3;
}

public sealed class ShatterPreparationTests
{
    private const int FramesToReady = 20;

    /// <summary>
    /// The mesh is assigned as given, without cloning, so two props built from one Mesh object
    /// really share it.
    /// </summary>
    private static (MeshShatter Shatter, SplitListener Listener) Prop(Mesh mesh, Vector3 position)
    {
        var prop = new SceneObject("Prop");
        prop.Transform.Position = position;
        prop.AddComponent<MeshFilter>().Mesh = mesh;
        prop.AddComponent<MeshCollider>();
        var listener = prop.AddComponent<SplitListener>();
        return (prop.AddComponent<MeshShatter>(), listener);
    }

    /// <summary>
    /// Single throws unless there was exactly one split. The order of the pieces is kept, as the
    /// comparison by index needs it.
    /// </summary>
    private static List<Mesh> Meshes(SplitListener listener) =>
        listener.Splits.Single().Select(p => p.GetComponent<MeshFilter>()!.Mesh!).ToList();

    /// <summary>
    /// Each call has its own runtime started with the given seed, so two calls differ only in
    /// whether the cutter was built ahead. The budget must be zero before the first step, or the
    /// cutter would be built anyway.
    /// </summary>
    private static List<Mesh> ShatterOnce(bool buildAhead, int seed)
    {
        using var t = new TestRuntime(seed);
        if (!buildAhead) CutterCache.For(t.Runtime).Budget = TimeSpan.Zero;
        var mesh = TestMeshes.Sphere(0.5f, rings: 11, segments: 25);
        var (shatter, listener) = Prop(mesh, new Vector3(1f, 2f, 3f));
        t.Step(FramesToReady);
        Assert.True(shatter.IsReady);
        // Guards the comparison: if both runs took the same path, equal results would prove
        // nothing.
        Assert.Equal(buildAhead, CutterCache.For(t.Runtime).IsPrepared(mesh));

        shatter.Shatter(new Vector3(1.2f, 2.3f, 2.8f));

        return Meshes(listener);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void APropStruckBeforeItsCutterWasBuilt_ShattersExactlyAsOneBuiltAhead(int seed)
    {
        var ahead = ShatterOnce(buildAhead: true, seed);
        var late = ShatterOnce(buildAhead: false, seed);

        Assert.Equal(ahead.Count, late.Count);
        for (int i = 0; i < ahead.Count; i++)
        {
            // Exact equality, without tolerance: with the same seed, strike and mesh, a late
            // cutter must lead to the same planes and the same arithmetic.
            Assert.Equal(ahead[i].Vertices, late[i].Vertices);
            Assert.Equal(ahead[i].Triangles, late[i].Triangles);
        }
        MeshChecks.AssertClosedPieces(late, MeshChecks.Volume(TestMeshes.Sphere(0.5f, rings: 11, segments: 25)));
    }

    [Fact]
    public void ARequestBeforeTheDelay_StillSplitsNothing_EvenWithTheCutterBuilt()
    {
        using var t = new TestRuntime();
        var mesh = TestMeshes.Cube();
        var (shatter, _) = Prop(mesh, Vector3.Zero);
        // Two frames are enough to prepare the cube's cutter but far short of the delay, so this
        // separates a cutter being built from a prop being ready.
        t.Step(2);
        Assert.True(CutterCache.For(t.Runtime).IsPrepared(mesh));

        shatter.Shatter(Vector3.Zero);

        Assert.False(shatter.IsReady);
        Assert.True(shatter.Object.IsAlive);
    }

    /// <summary>Props share the cutter of their mesh: one changed after it was built must not be cut as it was.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshChangedAfterPreparation_IsCutAsItIsNow(bool inPlace)
    {
        using var t = new TestRuntime();
        var shared = TestMeshes.Cube();
        var (neighbour, _) = Prop(shared, new Vector3(5f, 0f, 0f));
        var mesh = inPlace ? shared : TestMeshes.Cube();
        var (shatter, listener) = Prop(mesh, Vector3.Zero);
        t.Step(FramesToReady);

        // Stretches x from ±0.5 to ±1.5. A cutter still holding the old shape would give pieces
        // reaching only to ±0.5, which the bounds check catches.
        var stretched = mesh.Vertices.Select(v => v * new Vector3(3f, 1f, 1f)).ToArray();
        if (inPlace)
        {
            stretched.CopyTo(mesh.Vertices, 0);
            // Must follow the copy. The array and the Mesh object stay the same here, so the call
            // is what announces the new contents.
            mesh.MarkChanged();
        }
        else
        {
            var replacement = mesh.Clone("long");
            replacement.Vertices = stretched;
            shatter.Object.GetComponent<MeshFilter>()!.Mesh = replacement;
        }
        var expected = Bounds.FromMinMax(stretched.Aggregate(Vector3.Min), stretched.Aggregate(Vector3.Max));

        shatter.Shatter(new Vector3(0.4f, 0.1f, 0f));

        var pieces = Meshes(listener);
        var min = pieces.Select(m => m.Bounds.Min).Aggregate(Vector3.Min);
        var max = pieces.Select(m => m.Bounds.Max).Aggregate(Vector3.Max);
        Assert.Equal(expected.Min, min, new Physics.Vector3Comparer(1e-4f));
        Assert.Equal(expected.Max, max, new Physics.Vector3Comparer(1e-4f));
        // The neighbour shares the mesh in the in-place case, but only the struck prop may break.
        Assert.True(neighbour.Object.IsAlive);
    }

    /// <summary>
    /// The prop is generation 1 and its pieces are 2. A limit of 2 is already reached by them,
    /// while a limit of 3 leaves them one more shatter and so a reason to have cutters.
    /// </summary>
    [Theory]
    [InlineData(2, false)] // the game's setting: pieces never shatter, so nothing is prepared for them
    [InlineData(3, true)]
    public void Pieces_GetCuttersOnlyWhenTheyMayShatterAgain(int limit, bool prepared)
    {
        using var t = new TestRuntime();
        var (shatter, listener) = Prop(TestMeshes.Cube(), Vector3.Zero);
        shatter.GenerationLimit = limit;
        t.Step(FramesToReady);
        shatter.Shatter(new Vector3(0.1f, 0.2f, 0f));
        var pieces = Meshes(listener);

        // Gives the cache as many frames for the pieces as the prop had, so a missing cutter means
        // it was not wanted and not merely late.
        t.Step(FramesToReady);

        Assert.All(pieces, m => Assert.Equal(prepared, CutterCache.For(t.Runtime).IsPrepared(m)));
    }

    [Fact]
    public void WarmUp_LeavesTheWorldTheRandomNumbersAndTheLogAlone()
    {
        using var t = new TestRuntime();
        var (shatter, _) = Prop(TestMeshes.Cube(), Vector3.Zero);
        shatter.Object.AddComponent<WarmUpProbe>();
        // Copies, because comparing a live list with itself would hide any change.
        var objects = t.Runtime.Objects.ToList();
        var components = shatter.Object.Components.ToList();
        Rng.Reset(5);
        float expected = Rng.Range(0f, 1f);
        // Reset again after reading the first number. If the warm-up drew from the generator
        // without restoring it, the draw below would no longer give that number.
        Rng.Reset(5);

        // Called before both body counts, so the two are taken in the same state and a body left
        // by the warm-up would show.
        t.Runtime.Physics.PrepareQuery();
        int bodies = t.Runtime.Physics.BodyCount;

        ShatterWarmUp.Run(shatter.Object);
        // Whichever test ran the process's first warm-up, the once-only part is checked here too.
        ShatterWarmUp.WarmSplitPath();

        Assert.Equal(expected, Rng.Range(0f, 1f));
        Assert.Equal(objects, t.Runtime.Objects);
        t.Runtime.Physics.PrepareQuery();
        Assert.Equal(bodies, t.Runtime.Physics.BodyCount);
        Assert.Equal(components, shatter.Object.Components);
        Assert.Empty(t.Log.Lines);
    }
}
