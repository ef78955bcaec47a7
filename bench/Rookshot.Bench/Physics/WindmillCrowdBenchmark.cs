using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Bench.Physics;

/// <summary>
/// The Windmill level with its objects sixteen times over: the loaded level plus fifteen copies of
/// its roots, 80 m apart, every crow, prop and wall live. Headless frames in steady play (crows
/// animating, nobody firing), so the cost is what a busy level's physics and frame loop add up to.
/// </summary>
[MemoryDiagnoser]
public class WindmillCrowdBenchmark
{
    private const int Frames = 60;
    private const int Copies = 16;

    private Runtime _runtime = null!;

    /// <summary>Objects in the world once the copies are made (the bench's size, reported with it).</summary>
    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        GameAssembly.Register();
        var root = BenchPaths.RepoRoot();
        _runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = [Path.Combine(root, "assets", "scenes")],
            TemplateFolders = [Path.Combine(root, "assets", "templates")],
        });
        _runtime.Scenes.Load("Windmill", LoadMode.Single);
        _runtime.Step(1f / 60f);
        var scene = _runtime.Scenes.GetByName("Windmill") ?? throw new InvalidOperationException("Windmill did not load");
        var roots = scene.Roots.ToArray();
        for (int copy = 1; copy < Copies; copy++)
        {
            var offset = new Vector3(80f * (copy % 4), 0f, 80f * (copy / 4));
            foreach (var o in roots)
            {
                var t = o.Transform;
                SceneObject.Instantiate(o, t.Position + offset, t.Rotation);
            }
        }
        for (int i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        long checks = _runtime.Physics.PoseChecks;
        for (int i = 0; i < 60; i++) _runtime.Step(1f / 60f);
        ObjectCount = _runtime.Objects.Count;
        Console.WriteLine($"// Windmill x{Copies}: {ObjectCount} objects, {_runtime.Physics.BodyCount} physics bodies, " +
            $"{(_runtime.Physics.PoseChecks - checks) / 60.0:0.0} bodies checked for moves a frame");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _runtime.Step(1f / 60f);
    }

    /// <summary>The physics share of those frames: one fixed step with its callbacks and the hook's view ray.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void PhysicsStepAndRay()
    {
        var physics = _runtime.Physics;
        for (int i = 0; i < Frames; i++)
        {
            physics.CastRay(new Vector3(0f, 1.6f, -4f), Vector3.UnitZ, out _, 25f, Rookshot.Engine.Mathematics.LayerMask.DefaultQuery);
            physics.Step(Clock.FixedDelta);
            physics.DeliverEvents();
        }
    }
}
