/*
 * Builds one world by hand and times single steps of it. Setup creates a runtime on scripted
 * input, fills it with smoke, animated birds and interface elements, presses the pointer, and
 * steps until the load has levelled off. SteadyFrame then advances that same runtime by one step
 * per call, so state carries over from one measured call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;

namespace Rookshot.Bench.Rendering;

/// <summary>
/// The engine's side of presentation in a steady frame, headless: 20 looping particle systems of
/// about 100 particles, 20 birds' animators, a HUD of texts and a slider, and a held press on a
/// button (the pointer's hit test runs every held frame). Nothing here should allocate.
/// </summary>
[MemoryDiagnoser]
public class PresentationStepBenchmarks
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var input = new ScriptedInput();
        _runtime = new Runtime(new RuntimeOptions { DataFolder = new MemoryDataFolder(), Input = input });
        for (int i = 0; i < 20; i++)
        {
            var ps = new SceneObject("Smoke" + i).AddComponent<ParticleSystem>();
            // 50 particles a second, each living exactly 2 s, settle at about 100 alive; the cap
            // of 120 leaves room, so emission rather than the cap sets the load.
            ps.RateOverTime = 50f;
            ps.StartLifetime = new Vector2(2f, 2f);
            ps.MaxParticles = 120;
            ps.GravityModifier = 0.2f;
            ps.FadeOut = true;

            var bird = new SceneObject("Bird" + i);
            var head = new SceneObject("Head");
            // The animation track below finds this child by the path "Head", so the object's name
            // and its place under the bird must match that path.
            head.Transform.SetParent(bird.Transform);
            var animator = bird.AddComponent<Animator>();
            animator.AddState(new AnimatorState
            {
                name = "peck",
                tracks =
                {
                    new AnimationTrack { path = "Head", property = AnimatedProperty.LocalEulerAngles, keys = [new(0, 0, 0, 0), new(0.3f, 50, 0, 0), new(0.6f, 0, 0, 0)] },
                    new AnimationTrack { path = "", property = AnimatedProperty.LocalScale, keys = [new(0, 1, 1, 1), new(0.6f, 1.1f, 0.9f, 1.1f)] },
                },
            });
            animator.Play("peck");
        }
        var canvas = RectTransform.Create("Canvas");
        canvas.Object.AddComponent<Canvas>();
        for (int i = 0; i < 6; i++)
        {
            var label = RectTransform.Create("Label" + i, canvas);
            label.AnchoredPosition = new Vector2(0, 100 * i);
            label.Object.AddComponent<Text>().Value = "Level " + i;
        }
        var bar = RectTransform.Create("Bar", canvas);
        var fill = RectTransform.Create("Fill", bar);
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        var slider = bar.Object.AddComponent<Slider>();
        slider.Fill = fill.Object.AddComponent<Image>();
        var button = RectTransform.Create("Button", canvas);
        button.Object.AddComponent<Image>().Color = Color.White;
        button.Object.AddComponent<Button>();
        // No release is ever scripted, so pointer 2 stays down through the warm-up and each
        // measured step.
        input.PointerDown(2, 270, 480);
        // 180 steps of 1/60 s are 3 s, one second past the particles' lifetime, so births and
        // deaths balance before measuring starts.
        for (int i = 0; i < 180; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void SteadyFrame() => _runtime.Step(1f / 60f);
}
