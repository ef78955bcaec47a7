using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The raylib window titled "Rookshot": resizable, optionally full screen (F11 toggles), showing the
/// viewport's picture letterboxed at its own aspect. Esc is left to the game. Haptic pulses show as a
/// brief shake of the shown picture only. It carries the game's icon and keeps track of where it
/// stands while windowed, so that the place survives a spell in full screen.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Rookshot";

    /// <summary>What of raylib's own notices reach the terminal: its errors only.</summary>
    public const TraceLogLevel RaylibLogLevel = TraceLogLevel.Error;

    private const double NudgeSeconds = 0.1;

    private int _targetFps = -2;
    private double _nudgeStart = double.NegativeInfinity;
    private float _nudgePixels;
    private WindowPlacement _windowed;
    private PointerCursor _cursor;

    public GameWindow(int viewportWidth, int viewportHeight, bool fullscreen)
    {
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        Raylib.SetTraceLogLevel(RaylibLogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(viewportWidth, viewportHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        // No smaller than the game can be played in, the size a remembered window is held to as well.
        Raylib.SetWindowMinSize(Math.Min(viewportWidth, WindowMemory.MinWidth), Math.Min(viewportHeight, WindowMemory.MinHeight));
        SetIcon(Path.Combine(Boot.ShippedFiles, IconFile));
        _windowed = Current();
        if (fullscreen) ToggleFullscreen();
    }

    /// <summary>The icon beside assets/ (also the one the Linux package's desktop entry names).</summary>
    public const string IconFile = "rookshot.png";

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Where the window stood the last time it was not full screen.</summary>
    public WindowPlacement Windowed => IsFullscreen ? _windowed : Current();

    /// <summary>Moves and sizes the (not yet full-screen) window to a remembered placement, centred instead when it would show on no monitor.</summary>
    public void Place(WindowPlacement placement)
    {
        var place = placement.OnScreen(Monitors());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place;
    }

    /// <summary>The monitors as placements on the desktop (at the start only: it allocates).</summary>
    public static WindowPlacement[] Monitors()
    {
        var monitors = new WindowPlacement[Math.Clamp(Raylib.GetMonitorCount(), 0, 16)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }

    /// <summary>Follows the window while windowed (call once a frame; it allocates nothing).</summary>
    public void Track()
    {
        if (!IsFullscreen) _windowed = Current();
    }

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    private static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void SetIcon(string path)
    {
        // Without its icon the game still plays: a missing file is no reason to stop.
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public int ViewportWidth { get; }

    public int ViewportHeight { get; }

    public static bool ShouldClose => Raylib.WindowShouldClose();

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ViewportWidth, ViewportHeight);

    /// <summary>The window is exactly the viewport and the picture is not being nudged: a frame can be drawn straight into it.</summary>
    public bool FitsViewport =>
        Raylib.GetScreenWidth() == ViewportWidth && Raylib.GetScreenHeight() == ViewportHeight
        && Raylib.GetRenderWidth() == ViewportWidth && Raylib.GetRenderHeight() == ViewportHeight
        && NudgeOffset() == Vector2.Zero;

    public void ToggleFullscreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Paces frames at the game's target rate; 0 or less runs as fast as it can.</summary>
    public void Pace(int targetFps)
    {
        int fps = Math.Max(0, targetFps);
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Shows the cursor the UI asks for (raylib is told only when it changes).</summary>
    public void SetCursor(PointerCursor cursor)
    {
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor == PointerCursor.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void Nudge(HapticPulse pulse)
    {
        _nudgeStart = Raylib.GetTime();
        _nudgePixels = pulse == HapticPulse.Light ? 3f : 6f;
    }

    /// <summary>
    /// Shows the frame and waits for its turn (input is polled here): a frame already drawn into the
    /// window is finished, otherwise the picture is shown letterboxed.
    /// </summary>
    public void Show(Texture2D picture, bool drawnIntoWindow)
    {
        if (drawnIntoWindow)
        {
            Raylib.EndDrawing();
            return;
        }
        var box = Letterbox;
        var offset = NudgeOffset();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // The picture's alpha is what blending left in it, not a coverage: copy it over, do not blend it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(picture,
            new Rectangle(0f, 0f, ViewportWidth, -ViewportHeight),
            new Rectangle(box.X + offset.X, box.Y + offset.Y, box.Width, box.Height),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    private Vector2 NudgeOffset()
    {
        double t = Raylib.GetTime() - _nudgeStart;
        if (t is < 0 or >= NudgeSeconds) return Vector2.Zero;
        float fade = 1f - (float)(t / NudgeSeconds);
        float wave = MathF.Sin((float)t * MathF.Tau * 30f);
        return new Vector2(wave, wave * 0.5f) * (_nudgePixels * fade);
    }

    public void Dispose() => Raylib.CloseWindow();
}
