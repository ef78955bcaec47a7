using Raylib_cs;
using Rookshot.Engine.Core;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// The last phase of each frame in the window: the world, the retained UI, then the GUI pass. When
/// the window is exactly the viewport's size they are drawn straight into it; otherwise (a resized or
/// full-screen window, a haptic nudge, a screenshot) into a picture of the viewport's size, which the
/// window then shows letterboxed. With anti-aliasing on, the world goes through
/// <see cref="EdgeSmoothing"/> on its way into either.
/// </summary>
internal sealed class FramePresenter : IPresenter, IDisposable
{
    private readonly WorldRenderer _world;
    private readonly InterfaceRenderer _interface;
    private EdgeSmoothing? _smoothing;

    /// <param name="fonts">Font sizes rasterised ahead of the window (taken over), or null.</param>
    public FramePresenter(int width, int height, string assetsFolder, bool debug, PreparedFonts? fonts = null)
    {
        Width = width;
        Height = height;
        Target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        _world = new WorldRenderer(debug);
        _interface = new InterfaceRenderer(assetsFolder, fonts);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture of the latest frame.</summary>
    public RenderTexture2D Target { get; }

    public WorldRenderer World => _world;

    /// <summary>This frame draws straight into the window (set by the host before the frame).</summary>
    public bool DrawToWindow { get; set; }

    /// <summary>Smooth the world's edges (the filter is made the first time it is asked for).</summary>
    public bool AntiAliasing { get; set; }

    public void Present(Runtime runtime)
    {
        if (AntiAliasing)
        {
            _smoothing ??= new EdgeSmoothing(Width, Height);
            Raylib.BeginTextureMode(_smoothing.Scene);
            DrawWorld(runtime);
            Raylib.EndTextureMode();
        }
        // Skipping the picture saves a clear and a full-screen copy, which software GL feels.
        if (DrawToWindow) Raylib.BeginDrawing();
        else Raylib.BeginTextureMode(Target);
        if (AntiAliasing) _smoothing!.DrawInto();
        else DrawWorld(runtime);
        _interface.DrawCanvases(runtime, Height);
        runtime.RunGuiPass();
        _interface.DrawLabels(runtime);
        if (!DrawToWindow) Raylib.EndTextureMode();
    }

    private void DrawWorld(Runtime runtime)
    {
        var camera = WorldRenderer.ViewCamera(runtime);
        Raylib.ClearBackground(camera is null ? Color.Black : Colors.ToRaylib(camera.BackgroundColor with { A = 1f }));
        if (camera is not null) _world.Draw(runtime, camera, Width, Height);
    }

    /// <summary>Writes the latest picture (the viewport, UI included; drawn with <see cref="DrawToWindow"/> off) to a PNG file; false when it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made is a picture that cannot be written, not a stopped game.
            return false;
        }
        var image = Raylib.LoadImageFromTexture(Target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Opaque, as it is shown: the alpha left by blending is no coverage.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        _smoothing?.Dispose();
        _interface.Dispose();
        _world.Dispose();
        Raylib.UnloadRenderTexture(Target);
    }
}
