using System.Numerics;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.ui;

/// <summary>The menus' slide of an anchored position: 0.25 s, the default easing, no snapping, never cancelled.</summary>
internal static class MenuSlide
{
    public const float Duration = 0.25f;

    /// <summary>Starts the slide; nothing happens for a menu that has not found its rectangle yet.</summary>
    public static void To(RectTransform? rect, Vector2 end, bool realTime = false)
    {
        if (rect is null || !rect.IsAlive) return;
        var tween = Tween.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, Duration);
        if (realTime) tween.OnRealTime();
    }
}
