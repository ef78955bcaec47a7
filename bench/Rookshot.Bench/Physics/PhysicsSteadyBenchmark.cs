using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;

namespace Rookshot.Bench.Physics;

/// <summary>
/// A level in steady play: 100 boxes at rest, ten crow triggers, a kinematic player trigger walking
/// through a diamond and back, and the hook's view ray once per step. Per fixed step; it should not
/// allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsSteadyBenchmark
{
    private const int Steps = 50;

    private Runtime _runtime = null!;
    private SceneObject _player = null!;
    private int _tick;

    [GlobalSetup]
    public void SetUp()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), trigger: false);
        for (int i = 0; i < 100; i++)
        {
            var box = Box("Box", new Vector3((i % 10 - 4.5f) * 1.5f, 0.5f, (i / 10 - 4.5f) * 1.5f), Vector3.One, trigger: false);
            box.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 10; i++) Box("Crow", new Vector3(i * 2f - 9f, 4f, 12f), new Vector3(0.6f, 0.6f, 0.6f), trigger: true);
        Box("Diamond", new Vector3(0f, 1f, -10f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        _player = Box("Player", new Vector3(0f, 1f, -14f), new Vector3(0.4f, 1.8f, 0.4f), trigger: true);
        _player.AddComponent<Rigidbody>().IsKinematic = true;
        var physics = _runtime.Physics;
        for (int i = 0; i < 300; i++)
        {
            physics.Step(Clock.FixedDelta);
            physics.DeliverEvents();
        }
    }

    [GlobalCleanup]
    public void CleanUp() => _runtime.Dispose();

    private static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public float SteadyStep()
    {
        var physics = _runtime.Physics;
        float seen = 0f;
        for (int i = 0; i < Steps; i++)
        {
            _tick++;
            float z = -14f + 8f * MathF.Abs((_tick % 200) / 100f - 1f);
            _player.Transform.Position = new Vector3(0f, 1f, z);
            if (physics.CastRay(new Vector3(0f, 1.6f, -14f), Vector3.UnitZ, out var hit, 25f, Rookshot.Engine.Mathematics.LayerMask.DefaultQuery)) seen += hit.Distance;
            physics.Step(Clock.FixedDelta);
            physics.DeliverEvents();
        }
        return seen;
    }
}
