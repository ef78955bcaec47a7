using BenchmarkDotNet.Attributes;
using Rookshot.Desktop;
using Rookshot.Desktop.Platform;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;

namespace Rookshot.RenderBench.Rendering;

/// <summary>
/// The game's heaviest fixed level (Level10) as the window host runs it, uncapped at 540 × 960,
/// with the world's anti-aliasing off and on: whether it can be on by default is decided here.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;

    private GameWindow? _window;
    private FramePresenter? _presenter;
    private Runtime? _runtime;
    private string? _dataDir;

    [Params(false, true)]
    public bool AntiAliasing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _window = FrameBenchmarks.OpenWindow();
        _presenter = new FramePresenter(Width, Height, Boot.AssetsFolder, debug: false) { AntiAliasing = AntiAliasing };
        _dataDir = Directory.CreateTempSubdirectory("rookshot-bench-").FullName;
        var options = ProgramOptions.Parse(["--data-dir", _dataDir, "--seed", "1"]);
        _runtime = Boot.CreateRuntime(options, NoInput.Instance, _presenter, Boot.CreateLibrary(options));
        Rookshot.Engine.Services.Log.ToStdout = false;
        _runtime.Scenes.Load("Level10", LoadMode.Single);
        // The level's intro tweens and the first crows' take-offs settle before measuring.
        for (int i = 0; i < 180; i++) LevelFrame();
    }

    [Benchmark]
    public void LevelFrame() => FrameBenchmarks.HostFrame(_window!, _presenter!, _runtime!);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _runtime = null;
        _presenter?.Dispose();
        _presenter = null;
        if (!FrameBenchmarks.ShareWindow) _window?.Dispose();
        _window = null;
        if (_dataDir is not null) Directory.Delete(_dataDir, recursive: true);
        _dataDir = null;
    }
}
