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

    private GameWindow? _window;
    private FramePresenter? _presenter;
    private Runtime? _runtime;
    private Mesh[] _bareMeshes = [];
    private Matrix4x4[] _bareTransforms = [];
    private Material _bareMaterial;
    private Camera3D _bareCamera;

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        _window = new GameWindow(Width, Height, fullscreen: false);
        _window.Pace(0);
        _bareMeshes = BenchScene.Shapes.Select(s => MeshCache.Upload(AssetLibrary.Get<EngineMesh>("mesh", s), flat: false)).ToArray();
        _bareTransforms = Enumerable.Range(0, BenchScene.MeshCount).Select(i => Matrix4x4.Transpose(BenchScene.Placement(i))).ToArray();
        _bareMaterial = Raylib.LoadMaterialDefault();
        _bareCamera = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraLookAt, Vector3.UnitY, 50f, CameraProjection.Perspective);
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
        _window = new GameWindow(Width, Height, fullscreen: false);
        _window.Pace(0);
        _presenter = new FramePresenter(Width, Height, Path.Combine(AppContext.BaseDirectory, "assets"), debug: false);
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Input = NoInput.Instance, Presenter = _presenter, ViewportWidth = Width, ViewportHeight = Height });
        BenchScene.Build();
        // Let the fountain fill up to its 200 particles before measuring.
        for (int i = 0; i < 180; i++) RookshotFrame();
    }

    [Benchmark]
    public void RookshotFrame()
    {
        // As the window host does it: a window of the viewport's size is drawn into directly.
        _presenter!.DrawToWindow = _window!.FitsViewport;
        _runtime!.Step(1f / 60f);
        _window.Show(_presenter.Target.Texture, _presenter.DrawToWindow);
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
        _window?.Dispose();
        _window = null;
    }
}
