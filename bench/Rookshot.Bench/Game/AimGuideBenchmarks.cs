/*
 * Times whole runtime frames while a scripted pointer stays still, for each of the six pairs of
 * pointer target and guide setting. Setup starts a runtime on a temporary save, loads the Main
 * scene and places the pointer through the Hover object that the runtime takes as its input.
 * HoveringFrame keeps stepping that same runtime, so game state carries over from one invocation
 * to the next until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.birds;
using Rookshot.Game.services;

namespace Rookshot.Bench.Game;

/// <summary>
/// What the hover guide costs a frame: Level7 in play, the pointer resting over a crow, over the near
/// ground or in the sky, a second of frames stepped with the guide on and with it off.
/// </summary>
[MemoryDiagnoser]
public class AimGuideBenchmarks
{
    /// <summary>
    /// Both the loop length and the divisor that turns an invocation's cost into a per-frame
    /// figure, so the two cannot drift apart.
    /// </summary>
    private const int Frames = 60;

    private string _data = null!;
    private Runtime _runtime = null!;
    private readonly Hover _hover = new();

    [Params("crow", "ground", "sky")]
    public string Over { get; set; } = "crow";

    [Params(false, true)]
    public bool Guide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GameAssembly.Register();
        _data = Path.Combine(Path.GetTempPath(), "rookshot-bench-aim-" + Guid.NewGuid().ToString("N"));
        var folder = new DiskDataFolder(_data);
        // Written before the runtime exists, so the saved level is in place when the game reads
        // it.
        folder.WriteAtomically("prefs.json", System.Text.Encoding.UTF8.GetBytes("{\"Level\": 7, \"MaxLevelReached\": 7, \"HookHintLearned\": 1}"));
        var root = BenchPaths.RepoRoot();
        _runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            Input = _hover,
            DataFolder = folder,
            SceneFolders = [Path.Combine(root, "assets", "scenes")],
            TemplateFolders = [Path.Combine(root, "assets", "templates")],
        });
        _runtime.Scenes.Load("Main", LoadMode.Single);
        // Two seconds of game time let the load take effect; the camera and crow looked up below
        // exist only after it.
        for (int i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        GameSettings.AimGuide = Guide ? AimGuideMode.Always : AimGuideMode.Off;
        var camera = Camera.Main ?? throw new InvalidOperationException("no camera");
        // Worked out once: the pointer keeps this pixel even if the crow or camera moves later.
        _hover.At = Over switch
        {
            "crow" => Screen(camera, _runtime.FindFirst<BirdOnCollision>()!.Transform.Position + new System.Numerics.Vector3(0f, 0.8f, 0f)),
            "ground" => new System.Numerics.Vector2(270f, 200f),
            _ => new System.Numerics.Vector2(270f, 900f),
        };
        // One unmeasured second with pointer and guide in place keeps first-time costs out of the
        // results.
        for (int i = 0; i < Frames; i++) _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void HoveringFrame()
    {
        for (int i = 0; i < Frames; i++) _runtime.Step(1f / 60f);
    }

    private static System.Numerics.Vector2 Screen(Camera camera, System.Numerics.Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    /// <summary>A pointer resting over the view, no button held.</summary>
    private sealed class Hover : IInputSource
    {
        /// <summary>
        /// Mutable because the runtime receives this object before Setup can compute the target;
        /// the initial point serves the settling frames.
        /// </summary>
        public System.Numerics.Vector2 At = new(270f, 480f);

        public void Sample(long frame, InputSample sample) => sample.PointerPosition = At;
    }
}
