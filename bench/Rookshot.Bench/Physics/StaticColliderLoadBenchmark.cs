using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Physics;

/// <summary>
/// 3,000 static colliders that overlap one another joining the world, up to the end of the first
/// frame that steps it: "Yard" packs boxes, spheres and a few triggers into a 10 m cube, "Stacked"
/// puts every one of them in the same place (the worst case for a broad phase).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StaticColliderLoadBenchmark
{
    private const int Colliders = 3000;

    private Runtime? _runtime;

    [Params("Yard", "Stacked")]
    public string Layout { get; set; } = "Yard";

    [IterationCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    [Benchmark]
    public int Load3000OverlappingStatics()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = new MemoryDataFolder() });
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("Prop" + i);
            o.Transform.Position = Layout == "Stacked" ? Vector3.Zero : new Vector3(i * 7 % 10, i * 3 % 10, i * 11 % 10);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0f, 0f);
            if (i % 3 == 0) o.AddComponent<SphereCollider>().Radius = 1.5f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 3f);
            if (i % 100 == 0) o.GetComponent<Collider>()!.IsTrigger = true;
        }
        _runtime.Step(1f / 60f);
        _runtime.Step(1f / 60f);
        return _runtime.Physics.BodyCount;
    }
}
