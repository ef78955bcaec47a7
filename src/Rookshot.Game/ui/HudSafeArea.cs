using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Game.ui;

/// <summary>
/// The part of the play view no HUD button covers: below the buttons along the top (RETRY, the level
/// bar, PAUSE, SOUND ON) and above any along the bottom. Whatever is drawn over the world for the
/// player to see (the crow pointer, hint arrows, the hook hint, notices) stays inside it.
/// </summary>
/// <remarks>
/// Read from the HUD's own elements every time it is asked (a handful of rectangles, nothing
/// allocated), so moving a button in the HUD's data moves the area with it.
/// </remarks>
public static class HudSafeArea
{
    /// <summary>Canvas units kept clear between a button and the area.</summary>
    public const float Gap = 20f;

    /// <summary>The area in canvas units from the canvas centre, y up; the whole canvas when there is no HUD.</summary>
    public static Rect In(Canvas canvas)
    {
        var half = canvas.Size * 0.5f;
        float top = half.Y, bottom = -half.Y;
        var hud = Hud(canvas);
        if (hud is not null)
        {
            var children = hud.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (!IsButton(children[i], out var rect)) continue;
                var r = ToCanvas(canvas, rect);
                if (r.Y + r.Height * 0.5f > 0f) top = MathF.Min(top, r.Y - Gap);
                else bottom = MathF.Max(bottom, r.YMax + Gap);
            }
        }
        if (top < bottom) top = bottom;
        return new Rect(-half.X, bottom, half.X * 2f, top - bottom);
    }

    /// <summary>The area as a GUI rectangle: viewport pixels from the top-left, y down.</summary>
    public static Rect InGuiPixels(Canvas canvas)
    {
        var area = In(canvas);
        float scale = canvas.ScaleFactor;
        var viewport = Viewport(canvas);
        float top = viewport.Y * 0.5f - area.YMax * scale;
        return new Rect(viewport.X * 0.5f + area.X * scale, top, area.Width * scale, area.Height * scale);
    }

    /// <summary>
    /// <paramref name="point"/> moved the least way that keeps a box of <paramref name="halfSize"/>
    /// around it inside the area.
    /// </summary>
    public static Vector2 Clamp(Canvas canvas, Vector2 point, Vector2 halfSize)
    {
        var area = In(canvas);
        return new Vector2(
            ClampAxis(point.X, area.X + halfSize.X, area.XMax - halfSize.X),
            ClampAxis(point.Y, area.Y + halfSize.Y, area.YMax - halfSize.Y));
    }

    private static SceneObject? Hud(Canvas canvas)
    {
        var hud = UIcontroller.Instance?.InGameUI;
        if (hud is not { IsAlive: true } || hud.Object.Runtime != canvas.Object.Runtime) return null;
        return hud.Object;
    }

    /// <summary>A HUD element that takes presses: a button, or a panel that swallows them (the level bar).</summary>
    private static bool IsButton(Transform element, out RectTransform rect)
    {
        rect = null!;
        if (element is not RectTransform r || !element.Object.ActiveSelf) return false;
        var o = element.Object;
        if (o.GetComponent<Button>() is null && !(o.GetComponent<Graphic>() is { RaycastTarget: true, Enabled: true })) return false;
        rect = r;
        return true;
    }

    private static Rect ToCanvas(Canvas canvas, RectTransform element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        var viewport = Viewport(canvas) * 0.5f;
        float scale = canvas.ScaleFactor;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (corners[i].X - viewport.X) / scale, y = (corners[i].Y - viewport.Y) / scale;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Vector2 Viewport(Canvas canvas)
    {
        var options = canvas.Object.Runtime?.Options;
        return options is null ? new Vector2(540f, 960f) : new Vector2(options.ViewportWidth, options.ViewportHeight);
    }

    private static float ClampAxis(float v, float min, float max) => min > max ? (min + max) * 0.5f : Math.Clamp(v, min, max);
}
