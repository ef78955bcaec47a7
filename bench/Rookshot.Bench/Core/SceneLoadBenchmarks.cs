/*
 * Times the loading and checking of scene files that `Setup` generates in a temp folder: one
 * spells out 500 objects, the other places a two-object template 250 times. Each load benchmark
 * makes a runtime over that folder, asks for a scene, steps once and leaves the runtime in
 * `_runtime`, where `IterationCleanup` disposes it outside the measured time. The check benchmark
 * needs no runtime. `Cleanup` deletes the folder at the end.
 */
using System.Globalization;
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
            // With $$ a single brace is plain JSON and only double braces insert a value. Integer
            // division lays the objects out in rows of 20: for i = 47, x is 7, z is 2 and the
            // rotation's middle value is 47 * 7 % 360 = 329.
            sb.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "o{{i}}", "name": "Object{{i}}", "tag": "Crate", "position": [{{i % 20}}, 0, {{i / 20}}], "rotation": [0, {{i * 7 % 360}}, 0],
                  "components": [ { "type": "LogProbe", "_text": "crate {{i}}", "_everyFrames": 0 } ] }
                """);
        }
        sb.Append("\n] }");
        File.WriteAllText(Path.Combine(_folder, "Big.scene.json"), sb.ToString());

        // The same 500 objects placed from a template, as levels write their props and crows.
        File.WriteAllText(Path.Combine(_folder, "Crate.template.json"), """
            { "name": "Crate", "object": { "id": "crate", "name": "Crate", "tag": "Crate",
              "components": [ { "type": "LogProbe", "_text": "crate", "_everyFrames": 0 } ],
              "children": [ { "id": "lid", "name": "Lid", "position": [0, 0.5, 0] } ] } }
            """);
        sb.Clear().Append("{ \"name\": \"Placed\", \"objects\": [\n");
        for (int i = 0; i < 250; i++)
        {
            if (i > 0) sb.Append(",\n");
            // The override moves the template's lid from height 0.5 to 0.6, so each placement also
            // pays for changing a child.
            sb.Append(CultureInfo.InvariantCulture, $$"""
                { "template": "Crate", "id": "c{{i}}", "position": [{{i % 20}}, 0, {{i / 20}}], "rotation": [0, {{i * 7 % 360}}, 0],
                  "components": [ { "type": "LogProbe", "_text": "crate {{i}}" } ], "overrides": { "lid": { "position": [0, 0.6, 0] } } }
                """);
        }
        sb.Append("\n] }");
        File.WriteAllText(Path.Combine(_folder, "Placed.scene.json"), sb.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With an iteration cleanup present, BenchmarkDotNet by default makes one call per iteration,
    /// so one field is enough to dispose each runtime. The field stays null when only the checker
    /// runs.
    /// </summary>
    [IterationCleanup]
    public void IterationCleanup() => _runtime?.Dispose();

    /// <summary>A fresh runtime each time, so the file is read and checked as well as built.</summary>
    [Benchmark]
    public int Load500Objects()
    {
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), SceneFolders = [_folder] });
        _runtime.Scenes.Load("Big");
        // The step is part of the measured work: the scene's objects are built during it, and the
        // count below is read after.
        _runtime.Step(1f / 60f);
        return _runtime.Objects.Count;
    }

    /// <summary>250 placements of a two-object template with overrides (500 objects).</summary>
    [Benchmark]
    public int Load250Placements()
    {
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), SceneFolders = [_folder], TemplateFolders = [_folder] });
        _runtime.Scenes.Load("Placed");
        _runtime.Step(1f / 60f);
        return _runtime.Objects.Count;
    }

    /// <summary>The checker on the 500-object file: every fault, with the position map.</summary>
    [Benchmark]
    public int Check500Objects()
    {
        var checker = new SceneChecker(new SceneLibrary([_folder], [_folder]));
        return checker.CheckFile(Path.Combine(_folder, "Big.scene.json")).Count;
    }
}
