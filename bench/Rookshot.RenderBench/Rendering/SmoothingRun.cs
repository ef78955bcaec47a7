/*
 * Times three ways of drawing Level10 in one window. Run boots the game, plays 180 frames and has
 * BareLevel.Capture copy what is visible into fixed arrays. Each round then measures the bare
 * frame, the engine's frame with anti-aliasing off and the same with it on. The runtime keeps
 * stepping through the rounds while the captured picture stays still. BareLevel borrows the
 * presenter's GPU meshes, so it can be drawn only while that presenter lives.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rookshot.Desktop;
using Rookshot.Desktop.Platform;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Presentation;
using RaylibMesh = Raylib_cs.Mesh;

namespace Rookshot.RenderBench.Rendering;

/// <summary>
/// What edge smoothing costs (<c>--smoothing WxH [frames]</c>): Level10 as the window host runs it with
/// anti-aliasing off and on, beside a bare raylib loop drawing the level's own uploaded meshes at their
/// places through the same camera, in alternating rounds (the first one warm-up), with the medians.
/// </summary>
internal static class SmoothingRun
{
    /// <summary>
    /// Six rounds are left after the warm-up, so each median is the mean of the third and fourth
    /// sorted values.
    /// </summary>
    private const int Rounds = 7;

    public static void Run(int width, int height, int frames)
    {
        using var window = new GameWindow(width, height, fullscreen: false);
        window.Pace(0);
        var dataDir = Directory.CreateTempSubdirectory("rookshot-bench-").FullName;
        var presenter = new FramePresenter(width, height, Boot.AssetsFolder, debug: false);
        var options = ProgramOptions.Parse(["--data-dir", dataDir, "--seed", "1", "--size", $"{width}x{height}"]);
        var runtime = Boot.CreateRuntime(options, NoInput.Instance, presenter, Boot.CreateLibrary(options));
        // Comes after CreateRuntime, which turns this on; log lines would otherwise mix with the
        // figures.
        Rookshot.Engine.Services.Log.ToStdout = false;
        runtime.Scenes.Load("Level10", Rookshot.Engine.Scenes.LoadMode.Single);
        // Must run before Capture, which takes only meshes already in the presenter's cache.
        for (int i = 0; i < 180; i++) FrameBenchmarks.HostFrame(window, presenter, runtime);

        var bare = BareLevel.Capture(runtime, presenter, width, height);
        Console.WriteLine($"{width}x{height}: {bare.Count} meshes");
        // Slots 0, 1 and 2 hold bare, off and on, in the order they are measured.
        var results = new[] { new List<double>(), new List<double>(), new List<double>() };
        for (int round = 0; round < Rounds; round++)
        {
            double b = QuickRun.Measure(bare.Frame, frames);
            presenter.AntiAliasing = false;
            double off = QuickRun.Measure(() => FrameBenchmarks.HostFrame(window, presenter, runtime), frames);
            presenter.AntiAliasing = true;
            double on = QuickRun.Measure(() => FrameBenchmarks.HostFrame(window, presenter, runtime), frames);
            Console.WriteLine($"round {round + 1}: bare {b:0.00} ms, off {off:0.00} ms, on {on:0.00} ms ({1000 / on:0} fps), on/bare {on / b:0.00}");
            if (round == 0) continue;
            results[0].Add(b);
            results[1].Add(off);
            results[2].Add(on);
        }
        double mb = QuickRun.Median(results[0]), moff = QuickRun.Median(results[1]), mon = QuickRun.Median(results[2]);
        Console.WriteLine($"median {width}x{height}: bare {mb:0.00} ms, off {moff:0.00} ms ({1000 / moff:0} fps), on {mon:0.00} ms ({1000 / mon:0} fps), on/bare {mon / mb:0.00}, off/bare {moff / mb:0.00}");
        // The runtime goes first because disposing it finishes its writes, which need the data
        // folder deleted below. The window closes last, when its using ends.
        runtime.Dispose();
        presenter.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The level's visible meshes, frozen: GPU copies (the presenter's), world matrices, camera, drawn
    /// with the game's mesh shader in one colour (raylib's default shader samples a texture per pixel,
    /// which under software GL costs more than the game's whole frame).
    /// </summary>
    private sealed class BareLevel
    {
        private readonly RaylibMesh[] _meshes;
        private readonly Matrix4x4[] _transforms;
        /// <summary>
        /// Made with the object, so the window and its GL context must already exist.
        /// </summary>
        private readonly LitShader _shader = new();
        private readonly Matrix4x4 _projection;
        private readonly Matrix4x4 _view;
        private readonly Raylib_cs.Color _sky;

        private BareLevel(RaylibMesh[] meshes, Matrix4x4[] transforms, ViewMatrices view, Raylib_cs.Color sky)
        {
            _meshes = meshes;
            _transforms = transforms;
            _projection = view.Projection;
            _view = view.View;
            _sky = sky;
            _shader.SetLight(Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f)), new Vector3(0.8f, 0.77f, 0.7f), new Vector3(0.6f, 0.64f, 0.7f), new Vector3(0.4f, 0.38f, 0.36f));
            _shader.SetColor(new Raylib_cs.Color(170, 160, 150, 255));
        }

        public int Count => _meshes.Length;

        public static BareLevel Capture(Runtime runtime, FramePresenter presenter, int width, int height)
        {
            var camera = WorldRenderer.ViewCamera(runtime)!;
            var meshes = new List<RaylibMesh>();
            var transforms = new List<Matrix4x4>();
            var renderers = PresentationRegistry.For(runtime).MeshRenderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Skips what would add no pixels: hidden renderers, those without a mesh and fully
                // transparent materials.
                if (!r.IsVisible || r.Mesh is not { } mesh || r.Material.color.A <= 0f) continue;
                // The cache is asked by mesh and shading together, and a pair it doesn't hold is
                // left out of the count.
                if (!presenter.World.Meshes.TryGet(mesh, r.Material.flatShading, out var gpu)) continue;
                meshes.Add(gpu);
                // System.Numerics keeps a translation in M41, M42 and M43; the transpose moves it
                // to M14, M24 and M34, where raylib reads it.
                transforms.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
            }
            // The cast keeps the fraction: 540 by 960 gives 0.5625, where integer division would
            // give 0.
            return new BareLevel([.. meshes], [.. transforms], new ViewMatrices(camera, (float)width / height),
                Colors.ToRaylib(camera.BackgroundColor with { A = 1f }));
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_sky);
            // Flushes anything batched so far, since a batch is drawn with the matrices in force
            // when it is flushed.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the window's 2D projection, which PopMatrix brings back below. The model-view
            // matrix isn't saved, only reset to identity.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. DrawMesh draws at once, so the setting
            // holds for exactly this loop, and 1 restores raylib's default.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < _meshes.Length; i++) Raylib.DrawMesh(_meshes[i], _shader.Material, _transforms[i]);
            Rlgl.SetCullFace(1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // Raylib's 2D drawing expects depth testing off, so it is put back before the frame
            // ends.
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }
    }
}
