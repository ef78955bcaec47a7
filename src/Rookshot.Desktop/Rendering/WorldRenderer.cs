/*
 * Turns the renderers, lights and particles a runtime has registered into GPU draws for one
 * camera. Draw installs that camera's matrices, runs the mesh, line, debug and particle passes in
 * that order, then puts matrices, culling and depth test back for whatever is drawn next. Meshes
 * go to the GPU one by one through the mesh cache and lit shader, while ribbons and particles are
 * written as quads into Rlgl's batch, which is drawn only when flushed or full. The constructor
 * uploads a texture, so the window must be open before it runs and still open at Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: meshes with the lit shader, then line ribbons and
/// particle quads facing the camera, then (with the debug option) debug lines. Reads the runtime's
/// presentation registry directly; a frame allocates nothing.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Takes the place of a light's Transform.Forward, so it points the way the light travels, not
    /// towards the sun.
    /// </summary>
    private static readonly Vector3 s_defaultSun = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));

    // Made at the first mesh drawn: the start menu draws none, and compiling it cost its first frame.
    private LitShader? _shader;
    private readonly MeshCache _meshes = new();
    private readonly Texture2D _dot;
    private readonly bool _debug;

    public WorldRenderer(bool debug)
    {
        _debug = debug;
        _dot = MakeDot();
    }

    public MeshCache Meshes => _meshes;

    /// <summary>The camera drawn through: the main camera, else the first active camera, else none.</summary>
    public static Camera? ViewCamera(Runtime runtime)
    {
        var main = Camera.FindMain(runtime);
        if (main is not null) return main;
        var cameras = PresentationRegistry.For(runtime).Cameras;
        Camera? first = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // The lowest CreationIndex wins, so list order does not matter: active cameras 7, 3
            // and 5 give 3.
            if (c.IsActive && (first is null || c.CreationIndex < first.CreationIndex)) first = c;
        }
        return first;
    }

    public void Draw(Runtime runtime, Camera camera, int width, int height)
    {
        var registry = PresentationRegistry.For(runtime);
        // The cast keeps the fraction: 1280 by 720 gives 1.78, where whole-number division would
        // give 1. Height must be above zero.
        var view = new ViewMatrices(camera, (float)width / height);
        // Batched vertices take the matrices in force when the batch is drawn, so what is already
        // waiting must go out before they change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view.View);
        Rlgl.EnableDepthTest();

        DrawMeshes(registry);

        // Ribbons and particle quads are flat, with no inside to hide; with culling off their
        // winding does not matter.
        Rlgl.DisableBackfaceCulling();
        DrawLines(registry, view);
        if (_debug) DrawDebugLines(registry, runtime);
        DrawParticles(registry, view);
        Rlgl.EnableBackfaceCulling();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        _meshes.EndFrame();
    }

    private void DrawMeshes(PresentationRegistry registry)
    {
        // Leaves before the shader is made. The count includes hidden renderers, so one of those
        // is enough to have it compiled.
        if (registry.MeshRenderers.Count == 0) return;
        _shader ??= new LitShader();
        SetLight(_shader, registry);
        // Mirroring z turns our clockwise outside faces counter-clockwise for GL's eye: cull the other side.
        Rlgl.SetCullFace(CullFront);
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || r.Mesh is not { } mesh) continue;
            var material = r.Material;
            if (material.color.A <= 0f) continue;
            if (!_meshes.TryGet(mesh, material.flatShading, out var gpu)) continue;
            _shader.SetUnlit(material.unlit);
            _shader.SetColor(Colors.ToRaylib(material.color));
            // System.Numerics keeps translation in the bottom row, raylib in the last column;
            // untransposed, meshes would lose their place.
            Raylib.DrawMesh(gpu, _shader.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }
        // The cull face is global GL state and outlives this pass.
        Rlgl.SetCullFace(CullBack);
    }

    private static void SetLight(LitShader shader, PresentationRegistry registry)
    {
        Light? sun = null;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            // One light at most is used: the active one created first.
            if (lights[i].IsActive && (sun is null || lights[i].CreationIndex < sun.CreationIndex)) sun = lights[i];
        }
        if (sun is null)
        {
            shader.SetLight(s_defaultSun, new Vector3(0.8f, 0.77f, 0.7f), new Vector3(0.6f, 0.64f, 0.7f), new Vector3(0.4f, 0.38f, 0.36f));
            return;
        }
        // Intensity goes with the sun's colour only; sky and ground colours are passed without it.
        shader.SetLight(sun.Transform.Forward, Colors.Rgb(sun.Color, sun.Intensity), Colors.Rgb(sun.SkyColor), Colors.Rgb(sun.GroundColor));
    }

    private static void DrawLines(PresentationRegistry registry, in ViewMatrices view)
    {
        var lines = registry.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsVisible) continue;
            var points = line.DrawnPositions;
            if (points.Length < 2 || line.Width <= 0f) continue;
            // Only the points go through the transform. Width is added afterwards in world units,
            // so scaling the object does not thicken its line.
            var m = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld;
            var color = Colors.ToRaylib(line.Color);
            float half = line.Width * 0.5f;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            var a = Vector3.Transform(points[0], m);
            for (int k = 1; k < points.Length; k++)
            {
                var b = Vector3.Transform(points[k], m);
                // Perpendicular to both the segment and the line to the eye, so the ribbon shows
                // its full width. With a at the origin, b at (0, 0, 2) and the eye at (0, 5, 0) it
                // is (-10, 0, 0); a width of 0.2 then puts the edges at x = -0.1 and 0.1.
                var side = Vector3.Cross(b - a, view.Position - a);
                // Near zero when the two points coincide or the segment points straight at the
                // eye; normalising that would give NaN corners.
                if (side.LengthSquared() > 1e-12f)
                {
                    side = Vector3.Normalize(side) * half;
                    Vertex(a - side);
                    Vertex(a + side);
                    Vertex(b + side);
                    Vertex(b - side);
                }
                a = b;
            }
            Rlgl.End();
        }
    }

    private static void DrawDebugLines(PresentationRegistry registry, Runtime runtime)
    {
        // Prunes before the list is read, so lines dropped here are not drawn this frame.
        registry.PruneDebugLines(runtime.Clock.FrameCount, runtime.Clock.RealTime);
        var lines = registry.DebugLines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(l.From, l.To, Colors.ToRaylib(l.Color));
        }
    }

    private void DrawParticles(PresentationRegistry registry, in ViewMatrices view)
    {
        var systems = registry.ParticleSystems;
        // Particles still test depth, so meshes in front hide them, but they write none: the clear
        // corners of one quad cannot cut a hole in another behind it.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsVisible) continue;
            var toWorld = ps.SimulationToWorld;
            var tint = ps.Material.color;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = Colors.ToRaylib(Colors.Multiply(p.Color, tint));
                // Alpha is tested after the tint and the conversion to bytes, so a particle too
                // faint for one step of alpha costs no vertices.
                if (c.A == 0 || p.Size <= 0f) continue;
                var centre = Vector3.Transform(p.Position, toWorld);
                var r = view.Right * (p.Size * 0.5f);
                var u = view.Up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f);
                Vertex(centre - r + u);
                Rlgl.TexCoord2f(0f, 1f);
                Vertex(centre - r - u);
                Rlgl.TexCoord2f(1f, 1f);
                Vertex(centre + r - u);
                Rlgl.TexCoord2f(1f, 0f);
                Vertex(centre + r + u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes while depth writes and culling are still off; left in the batch, the quads would
        // be drawn under the state restored afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A soft round dot, so particles read as specks rather than squares.</summary>
    private static Texture2D MakeDot()
    {
        // The outer colour is white with zero alpha, not black, so bilinear filtering does not
        // darken the rim.
        var image = Raylib.GenImageGradientRadial(32, 32, 0.55f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader?.Dispose();
        Raylib.UnloadTexture(_dot);
    }
}
