using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Core;

/// <summary>
/// What a static facade costs now that it reads the thread's current world: 1,000 reads each of
/// the runtime, the clock, the random source and a world-local value, against a plain static field.
/// </summary>
[MemoryDiagnoser]
public class AmbientBenchmarks
{
    // An instance field rather than a constant, so that the loops cannot be folded away.
    private readonly int _reads = 1000;

    private sealed class Counter
    {
        public int Value = 1;
    }

    private static readonly WorldLocal<Counter> s_local = new(static _ => new Counter());
    private static Counter s_plain = new();

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = new MemoryDataFolder() });
        _runtime.Step(1f / 60f);
        s_plain = new Counter();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainStaticField()
    {
        int sum = 0;
        for (int i = 0; i < _reads; i++) sum += s_plain.Value;
        return sum;
    }

    [Benchmark]
    public int CurrentRuntime()
    {
        int sum = 0;
        for (int i = 0; i < _reads; i++) sum += Runtime.Current is null ? 0 : 1;
        return sum;
    }

    [Benchmark]
    public float TimeDelta()
    {
        float sum = 0f;
        for (int i = 0; i < _reads; i++) sum += Time.Delta;
        return sum;
    }

    [Benchmark]
    public float RandomValue()
    {
        float sum = 0f;
        for (int i = 0; i < _reads; i++) sum += Rng.Value;
        return sum;
    }

    [Benchmark]
    public int WorldLocalValue()
    {
        int sum = 0;
        for (int i = 0; i < _reads; i++) sum += s_local.Value.Value;
        return sum;
    }
}
