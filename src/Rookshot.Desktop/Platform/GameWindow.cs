using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// The raylib window titled "Rookshot": resizable, optionally full screen (F11 toggles), showing the
/// viewport's picture letterboxed at its own aspect. Esc is left to the game. Haptic pulses show as a
/// brief shake of the shown picture only.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Rookshot";

    private const double NudgeSeconds = 0.1;

    private int _targetFps = -2;
    private double _nudgeStart = double.NegativeInfinity;
    private float _nudgePixels;
    private PointerCursor _cursor;

    public GameWindow(int viewportWidth, int viewportHeight, bool fullscreen)
    {
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(viewportWidth, viewportHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Max(1, viewportWidth / 8), Math.Max(1, viewportHeight / 8));
        if (fullscreen) ToggleFullscreen();
    }

    public int ViewportWidth { get; }

    public int ViewportHeight { get; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ViewportWidth, ViewportHeight);

    /// <summary>The window is exactly the viewport and the picture is not being nudged: a frame can be drawn straight into it.</summary>
    public bool FitsViewport =>
        Raylib.GetScreenWidth() == ViewportWidth && Raylib.GetScreenHeight() == ViewportHeight
        && Raylib.GetRenderWidth() == ViewportWidth && Raylib.GetRenderHeight() == ViewportHeight
        && NudgeOffset() == Vector2.Zero;

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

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
