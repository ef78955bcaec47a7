/*
 * Times one step of a runtime that `Setup` fills with 1,000 objects and runs for ten frames first;
 * the measured calls share that runtime, so its state carries over until `Cleanup`.
 */
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Core;

/// <summary>One frame of a world of 1,000 objects with one behaviour each, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime _runtime = null!;

    public sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void OnUpdate()
        {
            _angle += Time.Delta * 90f;
            // One subtraction is enough: a 1/60 s frame adds about 1.5, so 359.5 becomes 361 and
            // wraps to 1.
            if (_angle > 360f) _angle -= 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder() });
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame1000Behaviours() => _runtime.Step(1f / 60f);
}
