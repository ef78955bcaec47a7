/*
 * Measures the tween runner on its own, without stepping the rest of the runtime. Setup creates
 * one object per tween, deals the tween kinds out in turn, and advances a few frames before
 * measurement. The benchmark then calls Advance directly on the same runner, so the tweens move on
 * with each invocation and are never recreated.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;

namespace Rookshot.Bench.Tweening;

/// <summary>
/// The tween phase with 10,000 running tweens: a mix of world and local positions, one local
/// coordinate, rotations, scales and plain floats, all endless so they keep running.
/// </summary>
[MemoryDiagnoser]
public class TweenAdvanceBenchmarks
{
    private const int Running = 10_000;
    private const float Frame = 1f / 60f;

    private Runtime _runtime = null!;
    private TweenRunner _tweens = null!;

    /// <summary>
    /// A class rather than a struct, so the setter passed to Tween.To writes to the same instance
    /// the getter reads.
    /// </summary>
    public sealed class Gauge
    {
        public float Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = new MemoryDataFolder() });
        _tweens = _runtime.Tweens;
        for (int i = 0; i < Running; i++)
        {
            var t = new SceneObject("m" + i).Transform;
            // Durations run from 0.5 s (i % 17 = 0) to 2.1 s (i % 17 = 16). As 17 and 6 share no
            // factor, each tween kind gets the full spread, and loop ends don't all fall on one
            // frame.
            float d = 0.5f + (i % 17) * 0.1f;
            switch (i % 6)
            {
                case 0:
                    t.LocalMoveTo(new Vector3(i % 7, 1f, 2f), d).WithLoops(-1, LoopMode.Yoyo);
                    break;
                case 1:
                    t.RotateTo(Angles.FromEuler(0f, 90f + i % 90, 0f), d).WithLoops(-1, LoopMode.Yoyo);
                    break;
                case 2:
                    t.ScaleTo(0.65f, d).WithLoops(-1, LoopMode.Yoyo).WithEasing(Easing.InOutSine);
                    break;
                case 3:
                    t.LocalMoveXTo(-1f, d).WithEasing(Easing.Linear).WithLoops(-1, LoopMode.Yoyo);
                    break;
                case 4:
                    // Static lambdas capture nothing; the gauge arrives as an argument. The empty
                    // callback makes loop ends in this group include a callback.
                    Tween.To(new Gauge(), static g => g.Value, static (g, v) => g.Value = v, 1f, d).WithLoops(-1).OnLoopDone(static () => { });
                    break;
                default:
                    t.MoveTo(new Vector3(0f, i % 3, -1f), d).WithLoops(-1, LoopMode.Yoyo);
                    break;
            }
        }
        // Ten frames come to about 0.17 s, less than the shortest duration, so no tween has
        // reached its first loop end when measuring begins.
        for (int i = 0; i < 10; i++) _tweens.Advance(Frame, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>One tween phase over 10,000 running tweens.</summary>
    [Benchmark]
    public void Advance10000Tweens() => _tweens.Advance(Frame, Frame);
}
