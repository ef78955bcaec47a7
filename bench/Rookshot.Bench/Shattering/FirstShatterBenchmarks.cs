using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Shattering;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// The first shatter of a run, in a fresh process each time: a real level is loaded and played past
/// its props' preparation, then one prop is shattered and the frame run. What the first use costs
/// (compiling) lands here unless the level's load paid for it.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1)]
public class FirstShatterBenchmarks
{
    private Runtime? _runtime;
    private MeshShatter _prop = null!;

    [IterationSetup]
    public void LoadLevel()
    {
        _runtime = GameRuntimes.Make(seed: 1);
        _runtime.Scenes.Load("Level7", LoadMode.Single);
        for (int f = 0; f < 40; f++) _runtime.Step(1f / 60f);
        _prop = _runtime.FindAll<MeshShatter>()[0];
    }

    [IterationCleanup]
    public void Drop() => _runtime?.Dispose();

    [Benchmark]
    public int FirstShatterAndItsFrame()
    {
        _prop.Shatter(_prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));
        _runtime!.Step(1f / 60f);
        return _runtime.Physics.BodyCount;
    }
}
