using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Tweening;

/// <summary>
/// Tweens of a transform's pose. Each is bound to the transform: destroying its object stops the
/// tween without callbacks. Tweens keep running while the object is inactive.
/// </summary>
public static class TransformTweening
{
    /// <summary>World position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tween.To(transform, static t => t.Position, static (t, v) => t.Position = v, end, duration);

    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Tween.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    /// <summary>The local x coordinate alone: the other two stay free for anyone else to change.</summary>
    public static Tween LocalMoveXTo(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    /// <summary>The local y coordinate alone.</summary>
    public static Tween LocalMoveYTo(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    /// <summary>The local z coordinate alone.</summary>
    public static Tween LocalMoveZTo(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    /// <summary>World rotation, interpolated spherically (the short way round).</summary>
    public static Tween RotateTo(this Transform transform, Quaternion end, float duration) =>
        Tween.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, end, duration);

    /// <summary>Local rotation, interpolated spherically.</summary>
    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        Tween.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, end, duration);

    /// <summary>Local scale.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tween.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    /// <summary>Local scale, the same on all three axes.</summary>
    public static Tween ScaleTo(this Transform transform, float end, float duration) => transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Shakes the local position around its start (see <see cref="Tween.Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool)"/>).</summary>
    public static Tween ShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakeLocalPosition(this Transform transform, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        transform.ShakeLocalPosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Punches the local position toward start + punch and back.</summary>
    public static Tween PunchLocalPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale toward start + punch and back.</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Stops, without callbacks, every tween of this transform or bound to it. Returns how many.</summary>
    public static int KillTweens(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var rt = (transform.IsAlive ? transform.Object.Runtime : null) ?? Runtime.Current;
        return rt is null ? 0 : rt.Tweens.KillTweensOf(transform);
    }
}
