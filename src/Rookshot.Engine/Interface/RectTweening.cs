using System.Numerics;
using Rookshot.Engine.Tweening;

namespace Rookshot.Engine.Interface;

/// <summary>Tweens of a UI rectangle's anchored position, bound to it (destroying it stops them).</summary>
public static class RectTweening
{
    public static Tween AnchorMoveTo(this RectTransform rect, Vector2 end, float duration) =>
        Tween.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration);

    /// <summary>Shakes the anchored position around its start (see <see cref="Tween.Shake(Func{Vector2}, Action{Vector2}, float, float, int, float, bool)"/>).</summary>
    public static Tween ShakeAnchorPosition(this RectTransform rect, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, duration, strength, vibrato, randomness, fadeOut);
}
