using BenchmarkDotNet.Attributes;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// The split of a game prop plus the physics step after it, in a world where other props' pieces
/// are still falling (<see cref="LiveShatterWorld"/>), each iteration in a fresh world.
/// </summary>
[MemoryDiagnoser]
public class LiveShatterBenchmarks
{
    public static readonly string[] Props = ["Crate", "Barrel", "Urn", "Sphere500"];

    private LiveShatterWorld? _world;

    [Params("Crate", "Barrel", "Urn", "Sphere500")]
    public string Prop { get; set; } = "Crate";

    [IterationSetup]
    public void MakeWorld()
    {
        _world?.Dispose();
        _world = new LiveShatterWorld(Prop);
    }

    [IterationCleanup]
    public void DropWorld()
    {
        _world?.Dispose();
        _world = null;
    }

    [Benchmark]
    [InvocationCount(1)]
    public int ShatterAndStep()
    {
        _world!.ShatterAndStep();
        return _world.Runtime.Physics.BodyCount;
    }
}
