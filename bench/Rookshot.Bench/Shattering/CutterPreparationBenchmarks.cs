using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Shattering;
using Rookshot.Engine.Tests.Shattering;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// What preparing the props' cutters costs the frames at a level's start: 16 props start together;
/// one frame is measured: the first, or one of the two around the moment they become ready
/// (0.25 s after the first). Props share one 500-triangle mesh (as props placed from one template do)
/// or each has its own (the worst case).
/// </summary>
[MemoryDiagnoser]
public class CutterPreparationBenchmarks
{
    private const int Props = 16;

    private Mesh _mesh = null!;
    private Runtime? _runtime;

    [Params(1, 16, 17)]
    public int Frame { get; set; }

    [Params(true, false)]
    public bool SharedMesh { get; set; }

    [GlobalSetup]
    public void Setup() => _mesh = TestMeshes.Sphere(0.5f, rings: 11, segments: 25);

    [IterationSetup]
    public void MakeProps()
    {
        _runtime?.Dispose();
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), Seed = 3 });
        for (int i = 0; i < Props; i++)
        {
            var prop = new SceneObject("Prop");
            prop.Transform.Position = new Vector3(i * 3f, 2f, 0f);
            prop.AddComponent<MeshFilter>().Mesh = SharedMesh ? _mesh : _mesh.Clone();
            prop.AddComponent<MeshRenderer>();
            prop.AddComponent<Rigidbody>().IsKinematic = true;
            prop.AddComponent<MeshCollider>();
            prop.AddComponent<MeshShatter>();
        }
        for (int f = 1; f < Frame; f++) _runtime.Step(1f / 60f);
    }

    [IterationCleanup]
    public void Drop()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    [Benchmark]
    [InvocationCount(1)]
    public long OneFrame()
    {
        _runtime!.Step(1f / 60f);
        return _runtime.Clock.FrameCount;
    }
}
