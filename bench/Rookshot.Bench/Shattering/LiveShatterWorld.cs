using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Shattering;
using Rookshot.Engine.Tests.Shattering;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// A world in play for timing one shatter: a ground, the game's prop standing on it, and a few
/// more of them struck some frames earlier whose pieces are still flying and falling nearby.
/// "Sphere500" is the crate's set-up with a 500-triangle sphere for its mesh.
/// </summary>
internal sealed class LiveShatterWorld : IDisposable
{
    private const int Others = 3;

    private static readonly Mesh s_sphere = TestMeshes.Sphere(0.5f, rings: 11, segments: 25);

    private readonly MeshShatter _prop;

    public LiveShatterWorld(string prop, int seed = 3)
    {
        Runtime = GameRuntimes.Make(seed);
        new SceneObject("Parts").Tag = "PartContainer";
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);

        _prop = Place(prop, Vector3.Zero);
        var others = new MeshShatter[Others];
        for (int i = 0; i < Others; i++) others[i] = Place(prop, new Vector3(2.5f * (i - 1), 2f, 2.5f));
        // Past the preparation delay, the prop at rest; then the others break and their pieces
        // are in the air when the timed shatter comes.
        for (int f = 0; f < 45; f++) Runtime.Step(1f / 60f);
        foreach (var p in others) StrikeAt(p);
        for (int f = 0; f < 4; f++) Runtime.Step(1f / 60f);
    }

    public Runtime Runtime { get; }

    /// <summary>The prop's split, then one frame holding exactly one physics step.</summary>
    public void ShatterAndStep()
    {
        Shatter();
        Runtime.Step(Clock.FixedDelta);
    }

    public void Shatter() => StrikeAt(_prop);

    private static void StrikeAt(MeshShatter prop) => prop.Shatter(prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));

    private MeshShatter Place(string prop, Vector3 at)
    {
        var template = Runtime.Scenes.Template(prop == "Sphere500" ? "Crate" : prop);
        var o = SceneObject.Instantiate(template, at, Quaternion.Identity);
        var filter = o.GetComponent<MeshFilter>()!;
        if (prop == "Sphere500") filter.Mesh = s_sphere;
        // Standing just above the ground (or that high above it), whatever its height.
        o.Transform.Position = at + new Vector3(0f, 0.02f - filter.Mesh!.Bounds.Min.Y, 0f);
        return o.GetComponent<MeshShatter>()!;
    }

    public void Dispose() => Runtime.Dispose();
}
