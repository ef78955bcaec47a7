using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Bench.Game;

/// <summary>
/// Loading a real level from its files: read, check, place its templates, build, and run its first
/// frame. ROOKSHOT_BENCH_ASSETS points at another assets folder (one with scenes/ and templates/), so
/// two versions of the level files can be measured side by side.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private string _assets = null!;
    private Runtime? _runtime;

    [Params("Level1", "Level8", "WildMarsh")]
    public string Level { get; set; } = "Level1";

    [GlobalSetup]
    public void Setup()
    {
        GameAssembly.Register();
        _assets = Environment.GetEnvironmentVariable("ROOKSHOT_BENCH_ASSETS") is { Length: > 0 } other
            ? other
            : Path.Combine(BenchPaths.RepoRoot(), "assets");
    }

    [IterationCleanup]
    public void IterationCleanup() => _runtime?.Dispose();

    /// <summary>A fresh runtime each time, so templates are read again too.</summary>
    [Benchmark]
    public int LoadLevel()
    {
        _runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = new MemoryDataFolder(),
            SceneFolders = [Path.Combine(_assets, "scenes")],
            TemplateFolders = [Path.Combine(_assets, "templates")],
        });
        _runtime.Scenes.Load(Level, LoadMode.Single);
        _runtime.Step(1f / 60f);
        return _runtime.Objects.Count;
    }
}
