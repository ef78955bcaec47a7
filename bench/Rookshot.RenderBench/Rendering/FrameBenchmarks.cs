using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rookshot.Desktop.Platform;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using EngineMesh = Rookshot.Engine.Presentation.Mesh;

namespace Rookshot.RenderBench.Rendering;

/// <summary>
/// One uncapped frame at 540 × 960: the engine's whole frame (step, world, particles, UI, showing the
/// picture letterboxed) against a bare raylib loop drawing the same uploaded meshes at the same places.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;

    private static GameWindow? s_shared;

    private GameWindow? _window;

    /// <summary>Quick runs keep one window for all their rounds (BenchmarkDotNet runs each benchmark on a thread of its own, so it gets a window of its own).</summary>
    internal static bool ShareWindow { get; set; }
    private FramePresenter? _presenter;
    private Runtime? _runtime;
    private Mesh[] _bareMeshes = [];
    private Matrix4x4[] _bareTransforms = [];
    private Material _bareMaterial;
    private Camera3D _bareCamera;

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        _window = OpenWindow();
        _bareMeshes = BenchScene.Shapes.Select(s => MeshCache.Upload(AssetLibrary.Get<EngineMesh>("mesh", s), flat: false)).ToArray();
        _bareTransforms = Enumerable.Range(0, BenchScene.MeshCount).Select(i => Matrix4x4.Transpose(BenchScene.Placement(i))).ToArray();
        _bareMaterial = Raylib.LoadMaterialDefault();
        _bareCamera = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraLookAt, Vector3.UnitY, 50f, CameraProjection.Perspective);
        // As many frames ahead of measuring as the engine's loop gets.
        for (int i = 0; i < 180; i++) BareRaylib();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(_bareCamera);
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _bareTransforms.Length; i++) Raylib.DrawMesh(_bareMeshes[i % _bareMeshes.Length], _bareMaterial, _bareTransforms[i]);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalSetup(Target = nameof(RookshotFrame))]
    public void SetupRookshot()
    {
        _window = OpenWindow();
        _presenter = new FramePresenter(Width, Height, Path.Combine(AppContext.BaseDirectory, "assets"), debug: false);
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Input = NoInput.Instance, Presenter = _presenter, ViewportWidth = Width, ViewportHeight = Height });
        BenchScene.Build();
        // Let the fountain fill up to its 200 particles before measuring.
        for (int i = 0; i < 180; i++) RookshotFrame();
    }

    [Benchmark]
    public void RookshotFrame() => HostFrame(_window!, _presenter!, _runtime!);

    /// <summary>One frame as the window host runs it: a window of the viewport's size is drawn into directly.</summary>
    internal static void HostFrame(GameWindow window, FramePresenter presenter, Runtime runtime)
    {
        presenter.DrawToWindow = window.FitsViewport;
        runtime.Step(1f / 60f);
        window.Show(presenter.Target.Texture, presenter.DrawToWindow);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var m in _bareMeshes) Raylib.UnloadMesh(m);
        _bareMeshes = [];
        _runtime?.Dispose();
        _runtime = null;
        _presenter?.Dispose();
        _presenter = null;
        if (!ShareWindow) _window?.Dispose();
        _window = null;
    }

    /// <summary>
    /// An uncapped window. Measured under Xvfb and llvmpipe: until a render texture has once been
    /// made in the process, drawing into the window costs about twice as much (17 against 8 ms a frame
    /// for the bare loop), so one is made and dropped at once: the baseline is measured at its
    /// fastest. The game's own window always has its picture texture.
    /// </summary>
    internal static GameWindow OpenWindow()
    {
        if (ShareWindow && s_shared is not null) return s_shared;
        var window = new GameWindow(Width, Height, fullscreen: false);
        window.Pace(0);
        Raylib.UnloadRenderTexture(Raylib.LoadRenderTexture(Width, Height));
        if (ShareWindow) s_shared = window;
        return window;
    }
}
