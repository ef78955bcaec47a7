using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;

namespace Rookshot.Bench.Physics;

/// <summary>
/// A level at rest: 500 boxes settled on a ground until every one sleeps, ten static triggers (five
/// among the boxes, five in the air where crows sit) and one ray per step across the yard. Measured
/// through the engine's physics layer and, as the baseline, on bare Jitter2 doing the same: trigger
/// shapes reported by a narrow-phase filter that records the pair and rejects the contact, sleeping
/// on, the same ray. Per fixed step (ray, step, callbacks); neither side should allocate.
/// </summary>
[MemoryDiagnoser]
public class PhysicsSteadyBenchmark
{
    private const int Boxes = 500;
    private const int Triggers = 10;
    private const int Steps = 50;
    private const float Dt = Clock.FixedDelta;

    private World _bare = null!;
    private TriggerRecorder _bareTriggers = null!;
    private Runtime _runtime = null!;
    private SceneObject _player = null!;
    private int _tick;

    private static Vector3 BoxAt(int i) => new((i % 25 - 12f) * 1.5f, 0.5f, (i / 25 - 10f) * 1.5f);

    private static Vector3 TriggerAt(int i) => i < Triggers / 2
        ? BoxAt(i * 97 % Boxes) + new Vector3(0.5f, 0.5f, 0f)
        : new Vector3(i * 3f - 20f, 6f, 18f);

    private static Vector3 TriggerSize(int i) => i < Triggers / 2 ? new Vector3(2f, 2f, 2f) : new Vector3(0.6f, 0.6f, 0.6f);

    /// <summary>One ray a step, sweeping the rows of the yard (both sides cast the same rays).</summary>
    private static (Vector3 Origin, Vector3 Direction) RayOf(int tick) =>
        (new Vector3(-25f, 0.5f, (tick % 20 - 10f) * 1.5f + 0.2f), Vector3.UnitX);

    [GlobalSetup]
    public void SetUp()
    {
        SetUpBare();
        SetUpLayer();
        for (int i = 0; i < 3000 && !(BareAtRest() && LayerAtRest()); i++)
        {
            _bare.Step(Dt, false);
            _bareTriggers.Pairs.Clear();
            _runtime.Physics.Step(Dt);
            _runtime.Physics.DeliverEvents();
        }
        if (!BareAtRest() || !LayerAtRest()) throw new InvalidOperationException("the boxes never came to rest; the benchmark would measure falling boxes");
    }

    private void SetUpBare()
    {
        _bare = new World { AllowDeactivation = true };
        _bareTriggers = new TriggerRecorder(_bare.NarrowPhaseFilter);
        _bare.NarrowPhaseFilter = _bareTriggers;
        for (int i = 0; i < Boxes; i++) BareBodies.Box(_bare, BoxAt(i), Quaternion.Identity);
        // Static bodies last, as the layer builds them after the rigidbodies.
        BareBodies.StaticBox(_bare, new Vector3(60f, 1f, 60f), new Vector3(0f, -0.5f, 0f), out _);
        for (int i = 0; i < Triggers; i++)
        {
            BareBodies.StaticBox(_bare, TriggerSize(i), TriggerAt(i), out var shape);
            _bareTriggers.Shapes.Add(shape);
        }
    }

    private void SetUpLayer()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), trigger: false);
        for (int i = 0; i < Boxes; i++) Box("Box", BoxAt(i), Vector3.One, trigger: false).AddComponent<Rigidbody>();
        for (int i = 0; i < Triggers; i++) Box("Trigger", TriggerAt(i), TriggerSize(i), trigger: true);
        _player = Box("Player", new Vector3(0f, 1f, 22f), new Vector3(0.4f, 1.8f, 0.4f), trigger: true);
        _player.AddComponent<Rigidbody>().IsKinematic = true;
        _runtime.Physics.EnsureStructure();
    }

    private bool BareAtRest()
    {
        foreach (var body in _bare.RigidBodies)
        {
            if (body.MotionType == MotionType.Dynamic && body.IsActive) return false;
        }
        return true;
    }

    private bool LayerAtRest()
    {
        foreach (var o in _runtime.Objects)
        {
            if (o.GetComponent<Rigidbody>() is { IsKinematic: false, IsSleeping: false }) return false;
        }
        return true;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _runtime.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public float BareJitter()
    {
        float seen = 0f;
        for (int i = 0; i < Steps; i++)
        {
            var (origin, dir) = RayOf(++_tick);
            if (_bare.DynamicTree.RayCast(origin, dir, 60f, null, null, out _, out _, out float lambda)) seen += lambda;
            _bare.Step(Dt, false);
            seen += _bareTriggers.Pairs.Count;
            _bareTriggers.Pairs.Clear();
        }
        return seen;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public float EngineLayer()
    {
        var physics = _runtime.Physics;
        float seen = 0f;
        for (int i = 0; i < Steps; i++)
        {
            var (origin, dir) = RayOf(++_tick);
            if (physics.CastRay(origin, dir, out var hit, 60f, LayerMask.DefaultQuery)) seen += hit.Distance;
            physics.Step(Dt);
            physics.DeliverEvents();
        }
        return seen;
    }

    /// <summary>The same, with a kinematic player trigger walking through one of the air triggers and back.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public float EngineLayerPlayerWalking()
    {
        var physics = _runtime.Physics;
        float seen = 0f;
        for (int i = 0; i < Steps; i++)
        {
            var (origin, dir) = RayOf(++_tick);
            float x = TriggerAt(Triggers - 1).X;
            float y = 6f + 4f * MathF.Abs((_tick % 100) / 50f - 1f);
            _player.Transform.Position = new Vector3(x, y - 3f, 18f);
            if (physics.CastRay(origin, dir, out var hit, 60f, LayerMask.DefaultQuery)) seen += hit.Distance;
            physics.Step(Dt);
            physics.DeliverEvents();
        }
        return seen;
    }

    /// <summary>Records pairs that involve a trigger shape and keeps them out of the solver; others go to Jitter's own filter.</summary>
    private sealed class TriggerRecorder(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Shapes = new();
        public readonly List<(RigidBodyShape, RigidBodyShape)> Pairs = new(64);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (Shapes.Contains(shapeA) || Shapes.Contains(shapeB))
            {
                Pairs.Add((shapeA, shapeB));
                return false;
            }
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
