using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.ui;

/// <summary>
/// A panel that rests where the layout put it and slides to the centre and back: 0.25 s, the default
/// easing, no snapping, never cancelled (a later slide simply wins while both run). The owner decides
/// when each slide starts among its own steps.
/// </summary>
internal sealed class SlidingPanel(bool realTime)
{
    public const float Duration = 0.25f;

    private RectTransform? _rect;
    private Vector2 _startPos;

    /// <summary>Takes the owner's rectangle and its rest position, at the owner's first frame.</summary>
    public void Capture(Transform transform)
    {
        _rect = transform as RectTransform;
        if (_rect is not null) _startPos = _rect.AnchoredPosition;
    }

    public void SlideIn() => SlideTo(Vector2.Zero);

    public void SlideOut() => SlideTo(_startPos);

    // A panel closed before its first frame has no rectangle yet and nothing to slide.
    private void SlideTo(Vector2 end)
    {
        if (_rect is null || !_rect.IsAlive) return;
        var tween = Tween.To(_rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, Duration);
        if (realTime) tween.OnRealTime();
    }
}
