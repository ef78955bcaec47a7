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
/// Shattering a 500-triangle prop (a smooth sphere) with 3 cuts through a point on its surface:
/// the cutting and capping alone, with the pieces' convex hulls, and the whole split in a live world
/// (copies of the prop, their bodies and hulls joining physics).
/// </summary>
[MemoryDiagnoser]
public class ShatterBenchmarks
{
    private const int PlaneSets = 16;
    private const int PropsPerRound = 16;

    private Mesh _mesh = null!;
    private MeshCutter _cutter = null!;
    private Plane[][] _planes = null!;
    private Vector3[] _points = null!;
    private int _next;
    private Runtime? _runtime;
    private readonly List<MeshShatter> _props = new();

    [GlobalSetup]
    public void Setup()
    {
        _mesh = TestMeshes.Sphere(0.5f, rings: 11, segments: 25);
        if (_mesh.TriangleCount != 500) throw new InvalidOperationException($"{_mesh.TriangleCount} triangles");
        _cutter = new MeshCutter(_mesh);
        Rng.Reset(7);
        _planes = new Plane[PlaneSets][];
        _points = new Vector3[PlaneSets];
        for (int i = 0; i < PlaneSets; i++)
        {
            // Where a shell would strike: on the surface.
            var p = Rng.OnUnitSphere * 0.5f;
            _points[i] = p;
            _planes[i] = new Plane[3];
            for (int k = 0; k < 3; k++)
            {
                var n = Rng.OnUnitSphere;
                _planes[i][k] = new Plane(n, -Vector3.Dot(n, p));
            }
        }
    }

    /// <summary>Cutting by three planes and filling the cuts.</summary>
    [Benchmark]
    public int CutAndCap() => _cutter.Cut(NextPlanes()).Count;

    /// <summary>The same, plus each piece's convex collider as a split builds it (its hull proxy, weighed as the piece).</summary>
    [Benchmark]
    public int CutCapAndHulls()
    {
        int shapes = 0;
        foreach (var piece in _cutter.Cut(NextPlanes()))
        {
            var collider = new MeshCollider { Mesh = HullProxy.Build(piece), MassMesh = piece };
            if (collider.GetBaseShape(Vector3.One, out _) is not null) shapes++;
        }
        return shapes;
    }

    [IterationSetup(Target = nameof(ShatterInWorld))]
    public void MakeProps()
    {
        _runtime?.Dispose();
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), Seed = 3 });
        _props.Clear();
        for (int i = 0; i < PropsPerRound; i++)
        {
            var prop = new SceneObject("Prop");
            prop.Transform.Position = new Vector3(i * 3f, 2f, 0f);
            prop.AddComponent<MeshFilter>().Mesh = _mesh;
            prop.AddComponent<MeshRenderer>();
            prop.AddComponent<Rigidbody>().IsKinematic = true;
            prop.AddComponent<MeshCollider>();
            _props.Add(prop.AddComponent<MeshShatter>());
        }
        // Past the preparation delay, and the props' own hulls built.
        for (int f = 0; f < 20; f++) _runtime.Step(1f / 60f);
    }

    [IterationCleanup(Target = nameof(ShatterInWorld))]
    public void DropProps()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    /// <summary>The whole split of a prop in a live world, hulls of its pieces built; per prop.</summary>
    [Benchmark(OperationsPerInvoke = PropsPerRound)]
    [InvocationCount(1)]
    public int ShatterInWorld()
    {
        for (int i = 0; i < _props.Count; i++)
        {
            var prop = _props[i];
            prop.Shatter(prop.Transform.TransformPoint(_points[i % PlaneSets]));
        }
        _runtime!.Physics.PrepareQuery();
        return _runtime.Physics.BodyCount;
    }

    private ReadOnlySpan<Plane> NextPlanes()
    {
        var set = _planes[_next];
        _next = (_next + 1) % PlaneSets;
        return set;
    }
}
