using System.Text;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Core;

/// <summary>Reading, checking and building a 500-object scene file.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private string _folder = null!;
    private Runtime? _runtime;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "rookshot-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var sb = new StringBuilder("{ \"name\": \"Big\", \"objects\": [\n");
        for (int i = 0; i < 500; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append($$"""
                { "id": "o{{i}}", "name": "Object{{i}}", "tag": "Crate", "position": [{{i % 20}}, 0, {{i / 20}}], "rotation": [0, {{i * 7 % 360}}, 0],
                  "components": [ { "type": "LogProbe", "_text": "crate {{i}}", "_everyFrames": 0 } ] }
                """);
        }
        sb.Append("\n] }");
        File.WriteAllText(Path.Combine(_folder, "Big.scene.json"), sb.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationCleanup]
    public void IterationCleanup() => _runtime?.Dispose();

    /// <summary>A fresh runtime each time, so the file is read and checked as well as built.</summary>
    [Benchmark]
    public int Load500Objects()
    {
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), SceneFolders = [_folder] });
        _runtime.Scenes.Load("Big");
        _runtime.Step(1f / 60f);
        return _runtime.Objects.Count;
    }
}
