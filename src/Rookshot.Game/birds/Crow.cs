using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.birds;

/// <summary>
/// Gives a crow its size and, before its first frame, either a random heading (a standing crow) or
/// an endless flight back and forth along its forward axis, turning at each end (a flying crow).
/// </summary>
public sealed class Crow : Behaviour
{
    [Serialized] private AnimatorController? _birdAnimator;

    private Action? _changeRotation;

    protected override void OnStart()
    {
        float s = Rng.Range(1.2f, 1.5f);
        Transform.LocalScale *= s;
        if (_birdAnimator!.StartAnimation == Animations.fly)
        {
            // The end point is a world point used as a local value: the crow parent sits at the
            // origin unrotated and unscaled, so the two agree.
            var end = Transform.Position + 2f * Transform.Forward;
            float duration = Rng.Range(9f, 12f);
            _changeRotation ??= ChangeRotation;
            Transform.LocalMoveTo(end, duration)
                .WithLoops(-1, LoopMode.Yoyo)
                .OnLoopDone(_changeRotation);
        }
        else
        {
            int yaw = Rng.Range(0, 360);
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
        }
    }

    /// <summary>Used by <see cref="BirdModel"/> when the scene data leaves the animator driver unset.</summary>
    internal void UseAnimatorIfUnset(AnimatorController controller) => _birdAnimator ??= controller;

    /// <summary>Mirrors the yaw, so a flying crow faces along its path both ways.</summary>
    private void ChangeRotation()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, -e.Y, e.Z);
    }
}
