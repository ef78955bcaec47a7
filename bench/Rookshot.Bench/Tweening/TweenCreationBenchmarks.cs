using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;

namespace Rookshot.Bench.Tweening;

/// <summary>
/// Making tweens once the pools are warm: each operation makes a tween (or a sequence with one),
/// sets its options and kills it; the batch ends with a tween phase that hands everything back to
/// the pool. Nothing else runs in this world, so the figures are the creation cost alone.
/// </summary>
[MemoryDiagnoser]
public class TweenCreationBenchmarks
{
    private const int Batch = 100;
    private const float Frame = 1f / 60f;

    private Runtime _runtime = null!;
    private TweenRunner _tweens = null!;
    private Transform[] _targets = null!;
    private Sequence _slide;
    private float _value;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = new MemoryDataFolder() });
        _tweens = _runtime.Tweens;
        _targets = new Transform[Batch];
        for (int i = 0; i < Batch; i++) _targets[i] = new SceneObject("t" + i).Transform;
        for (int i = 0; i < 4; i++)
        {
            CreateTransformTween();
            CreateShakeAndPunch();
            CreateFloatTween();
            SlideReplacedEveryFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>Per tween: a local-y tween with easing and yoyo loops.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void CreateTransformTween()
    {
        for (int i = 0; i < Batch; i++) _targets[i].LocalMoveYTo(5.5f, 0.2f).WithEasing(Easing.OutCubic).WithLoops(2, LoopMode.Yoyo).Kill();
        _tweens.Advance(Frame, Frame);
    }

    /// <summary>Per operation: one shake of the local position and one punch of the scale.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void CreateShakeAndPunch()
    {
        for (int i = 0; i < Batch; i++)
        {
            var t = _targets[i];
            t.ShakeLocalPosition(1.35f, 30f, 10, 90f).Kill();
            t.PunchScale(new Vector3(0.5f), 1.35f, 10, 1f).Kill();
        }
        _tweens.Advance(Frame, Frame);
    }

    /// <summary>Per tween: a float through static target-passing accessors, bound to a component.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void CreateFloatTween()
    {
        for (int i = 0; i < Batch; i++)
            Tween.To(this, static b => b._value, static (b, v) => b._value = v, 1f, 1f).BindTo(_targets[i]).Kill();
        _tweens.Advance(Frame, Frame);
    }

    /// <summary>Per frame: kill the running slide, make a new sequence with one tween, run the tween phase.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SlideReplacedEveryFrame()
    {
        for (int i = 0; i < Batch; i++)
        {
            _slide.Kill();
            _slide = Tween.Sequence();
            _slide.Append(_targets[0].LocalMoveTo(Vector3.Zero, 0.3f));
            _tweens.Advance(Frame, Frame);
        }
    }
}
