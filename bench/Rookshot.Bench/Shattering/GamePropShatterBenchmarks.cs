using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Shattering;

namespace Rookshot.Bench.Shattering;

/// <summary>
/// A warm shatter of the game's own props, placed from their templates into a live world with a
/// pieces' container: the split, the post-split handling (container, pushes, tweens) and the pieces'
/// bodies and hulls joining physics; then the whole frame in which a shell's hit would shatter it.
/// </summary>
[MemoryDiagnoser]
public class GamePropShatterBenchmarks
{
    private const int PropsPerRound = 16;

    private Runtime? _runtime;
    private readonly List<MeshShatter> _props = new();

    /// <summary>Crate: the cube, 3 cuts; Urn: the cylinder, 2 cuts; Barrel: the cylinder, 3 cuts.</summary>
    [Params("Crate", "Urn", "Barrel")]
    public string Prop { get; set; } = "Crate";

    [IterationSetup]
    public void MakeProps()
    {
        _runtime?.Dispose();
        _runtime = GameRuntimes.Make(seed: 3);
        new SceneObject("Parts").Tag = "PartContainer";
        var template = _runtime.Scenes.Template(Prop);
        _props.Clear();
        for (int i = 0; i < PropsPerRound; i++)
        {
            var prop = SceneObject.Instantiate(template, new Vector3(i * 3f, 2f, 0f), Quaternion.Identity);
            _props.Add(prop.GetComponent<MeshShatter>()!);
        }
        // Past the preparation delay, the props falling freely (no ground), their bodies built.
        for (int f = 0; f < 40; f++) _runtime.Step(1f / 60f);
    }

    [IterationCleanup]
    public void DropProps()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    /// <summary>The split of one prop and its pieces joining physics, per prop.</summary>
    [Benchmark(OperationsPerInvoke = PropsPerRound)]
    [InvocationCount(1)]
    public int ShatterInWorld()
    {
        for (int i = 0; i < _props.Count; i++)
        {
            var prop = _props[i];
            prop.Shatter(prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));
        }
        _runtime!.Physics.PrepareQuery();
        return _runtime.Physics.BodyCount;
    }

    /// <summary>A shatter and the whole frame after it (the pieces' first frame, physics, tweens), per prop.</summary>
    [Benchmark(OperationsPerInvoke = PropsPerRound)]
    [InvocationCount(1)]
    public int ShatterAndFrame()
    {
        for (int i = 0; i < _props.Count; i++)
        {
            var prop = _props[i];
            prop.Shatter(prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));
            _runtime!.Step(1f / 60f);
        }
        return _runtime!.Physics.BodyCount;
    }
}
