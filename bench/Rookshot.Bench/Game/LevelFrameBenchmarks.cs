/*
 * Measures the per-frame cost of level 3 by stepping one headless runtime at a fixed 1/60 s. Setup
 * seeds a temporary data folder with the level, loads the scene, lets it run, then turns the taps
 * on and waits for a shell. Both benchmarks go on stepping that same world, so state carries over
 * between invocations, and they differ only in the Enabled switch on the shared input.
 */
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Bench.Game;

/// <summary>
/// Frames of Level3 in play, headless: crows animating and looking for the camera, the weapons and
/// the HUD running. One variant taps every second so a shell is usually in flight.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    /// <summary>
    /// Equals the tap period in TapEverySecond, so an invocation spans exactly one tap whatever
    /// frame it starts on.
    /// </summary>
    private const int Frames = 60;

    private Runtime _runtime = null!;
    private TapEverySecond _input = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameAssembly.Register();
        var root = BenchPaths.RepoRoot();
        _data = Path.Combine(Path.GetTempPath(), "rookshot-bench-level-" + Guid.NewGuid().ToString("N"));
        var folder = new DiskDataFolder(_data);
        folder.WriteAtomically("prefs.json", System.Text.Encoding.UTF8.GetBytes("{\"Level\": 3, \"MaxLevelReached\": 3}"));
        _input = new TapEverySecond();
        _runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            Input = _input,
            DataFolder = folder,
            SceneFolders = [Path.Combine(root, "assets", "scenes")],
            TemplateFolders = [Path.Combine(root, "assets", "templates")],
        });
        _runtime.Scenes.Load("Main");
        for (int i = 0; i < 240; i++) _runtime.Step(1f / 60f);
        _input.Enabled = true;
        bool shellSeen = false;
        // 120 frames cover two tap periods, so at least one whole tap is played before giving up.
        for (int i = 0; i < 120 && !shellSeen; i++)
        {
            _runtime.Step(1f / 60f);
            // A tagged object that still has a parent does not count, nor does finding none.
            shellSeen = SceneObject.FindWithTag("Shell") is { Transform.Parent: null };
        }
        if (!shellSeen) throw new InvalidOperationException("the taps fired no shell; the benchmark would measure nothing in flight");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame()
    {
        // Setup leaves the taps on, so they must be turned off here.
        _input.Enabled = false;
        for (int i = 0; i < Frames; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameWithShellsInFlight()
    {
        _input.Enabled = true;
        for (int i = 0; i < Frames; i++) _runtime.Step(1f / 60f);
    }

    /// <summary>A short tap high in the sky once a second: a shell that hits nothing and lives 2 s.</summary>
    private sealed class TapEverySecond : IInputSource
    {
        public bool Enabled;

        public void Sample(long frame, InputSample sample)
        {
            sample.PointerPosition = new System.Numerics.Vector2(270, 700);
            // With taps on, frame 120 presses and holds, 121 holds, 122 releases, and 123 to 179
            // are idle.
            long phase = frame % 60;
            sample.PointerHeld = false;
            if (!Enabled) return;
            sample.PointerHeld = phase is 0 or 1;
            if (phase == 0) sample.PointerPressed = true;
            else if (phase == 2) sample.PointerReleased = true;
        }
    }
}
