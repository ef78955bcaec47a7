using System.Numerics;

namespace Rookshot.Desktop.Platform;

/// <summary>Where the viewport's picture sits in a window of another shape: as large as fits, centred, bars around it.</summary>
internal readonly record struct Letterbox(float X, float Y, float Scale, int ViewportWidth, int ViewportHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int viewportWidth, int viewportHeight)
    {
        float scale = MathF.Min((float)windowWidth / viewportWidth, (float)windowHeight / viewportHeight);
        if (!(scale > 0f)) scale = 1f;
        float w = viewportWidth * scale, h = viewportHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) * 0.5f), MathF.Floor((windowHeight - h) * 0.5f), scale, viewportWidth, viewportHeight);
    }

    public float Width => ViewportWidth * Scale;

    public float Height => ViewportHeight * Scale;

    /// <summary>
    /// A window point (pixels, top-left origin) in viewport pixels from the bottom-left, and whether
    /// it falls on the picture rather than the bars.
    /// </summary>
    public bool ToViewport(Vector2 window, out Vector2 viewport)
    {
        float x = (window.X - X) / Scale;
        float y = (window.Y - Y) / Scale;
        viewport = new Vector2(x, ViewportHeight - y);
        return x >= 0f && x < ViewportWidth && y >= 0f && y < ViewportHeight;
    }
}
