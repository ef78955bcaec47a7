using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;

namespace Rookshot.Bench.Physics;

/// <summary>
/// 500 dynamic 1 m boxes dropped onto a ground and left to settle for three seconds of fixed steps,
/// once through the engine's physics layer and once on bare Jitter2 with the same shapes, masses,
/// damping and solver settings. "Spread" drops them side by side, a little tilted, from up to 1.5 m;
/// "Pile" drops them as five layers of a hundred that land on each other. "Rested" is the spread
/// drop settled until every box sleeps before the three seconds are measured: what a level costs
/// once its props have come to rest. Results are per fixed step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class PhysicsStepBenchmark
{
    private const int Boxes = 500;
    private const int Steps = 150;
    private const float Dt = Clock.FixedDelta;

    private World? _bare;
    private Runtime? _runtime;

    [Params("Spread", "Pile", "Rested")]
    public string Scene { get; set; } = "Spread";

    private Vector3 StartOf(int i) => Scene == "Pile"
        ? new Vector3((i % 10 - 4.5f) * 1.2f + (i / 100 % 2) * 0.3f, 0.6f + i / 100 * 1.2f, (i / 10 % 10 - 4.5f) * 1.2f)
        : new Vector3((i % 25 - 12f) * 1.6f, 0.6f + (i * 7 % 10) * 0.1f, (i / 25 - 10f) * 1.6f);

    private Quaternion TiltOf(int i) => Scene == "Pile"
        ? Quaternion.Identity
        : Quaternion.CreateFromYawPitchRoll(i * 0.37f, (i * 13 % 7) * 0.04f, (i * 5 % 3) * 0.05f);

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetUpBare()
    {
        _bare = new World { AllowDeactivation = true };
        for (int i = 0; i < Boxes; i++) BareBodies.Box(_bare, StartOf(i), TiltOf(i));
        // Last, as the layer adds static colliders after the rigidbodies: the same order solves the same way.
        BareBodies.StaticBox(_bare, new Vector3(100f, 1f, 100f), new Vector3(0f, -0.5f, 0f), out _);
        if (Scene != "Rested") return;
        for (int i = 0; i < 3000 && _bare.RigidBodies.ActiveCount > 0; i++) _bare.Step(Dt, false);
        if (_bare.RigidBodies.ActiveCount > 0) throw new InvalidOperationException("the boxes never came to rest");
    }

    [IterationSetup(Target = nameof(EngineLayer))]
    public void SetUpLayer()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Box");
            box.Transform.Position = StartOf(i);
            box.Transform.Rotation = TiltOf(i);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }
        _runtime.Physics.EnsureStructure();
        if (Scene != "Rested") return;
        var jitter = _runtime.Physics.Jitter;
        for (int i = 0; i < 3000 && jitter.RigidBodies.ActiveCount > 0; i++)
        {
            _runtime.Physics.Step(Dt);
            _runtime.Physics.DeliverEvents();
        }
        if (jitter.RigidBodies.ActiveCount > 0) throw new InvalidOperationException("the boxes never came to rest");
    }

    [IterationCleanup]
    public void CleanUp()
    {
        _bare?.Dispose();
        _bare = null;
        _runtime?.Dispose();
        _runtime = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareJitter()
    {
        var world = _bare!;
        for (int i = 0; i < Steps; i++) world.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineLayer()
    {
        var physics = _runtime!.Physics;
        for (int i = 0; i < Steps; i++)
        {
            physics.Step(Dt);
            physics.DeliverEvents();
        }
    }
}
