using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.birds;

/// <summary>
/// Shows a bobbing arrow over a crow while something stands between the camera and the crow. The
/// crow looks for itself a few times a second; crows spread their looks over the interval so that
/// a flock does not cast all its rays in one frame.
/// </summary>
public sealed class BirdBacllight : Behaviour
{
    /// <summary>Seconds of game time between two looks.</summary>
    internal const float CheckInterval = 0.25f;

    private const string BirdTag = "lb_bird";
    private const string PlayerTag = "Player";
    // The player's trigger can sit on the line of sight just ahead of the camera; look past it.
    private const int MaxPlayerSkips = 2;
    private const float SkipStep = 1e-3f;
    private const int StaggerSlots = 5;
    private static readonly Vector3 s_aimOffset = new(0f, 0.8f, 0f);

    [Serialized] private SceneObject? _arrow;
    private Vector3 _downLocalPosForArrow = new(0f, 0.15f, 0f);
    private Vector3 _arrowLocalStartPos;
    private RayHit _hitInfo;

    private Tween _bob;
    private float _nextCheckIn;

    internal SceneObject? Arrow => _arrow;

    protected override void OnStart()
    {
        _arrowLocalStartPos = _arrow!.Transform.LocalPosition;
        LightDeactive();
        _nextCheckIn = CheckInterval * (CreationIndex % StaggerSlots) / StaggerSlots;
    }

    protected override void OnUpdate()
    {
        _nextCheckIn -= Time.Delta;
        if (_nextCheckIn > 0f) return;
        _nextCheckIn += CheckInterval;
        // A long frame must not turn into a burst of looks.
        if (_nextCheckIn <= 0f) _nextCheckIn = CheckInterval;
        CheckVisibility();
    }

    /// <summary>Casts a ray from the camera to the crow: a bird in the way hides the arrow, anything else shows it.</summary>
    public void CheckVisibility()
    {
        if (Camera.Main is not { } camera) return;
        var origin = camera.Transform.Position;
        var aim = Transform.Position + s_aimOffset;
        var direction = aim - origin;
        // Every layer: crows sit on "Ignore Raycast", which the default query mask leaves out.
        if (!PhysicsWorld.Raycast(origin, direction, out _hitInfo, float.PositiveInfinity, LayerMask.Everything)) return;
        var unit = Vector3.Normalize(direction);
        for (int skips = 0; skips < MaxPlayerSkips && _hitInfo.Transform.Object.CompareTag(PlayerTag); skips++)
        {
            // A ray that starts inside a collider does not hit it, so the next cast passes the player.
            if (!PhysicsWorld.Raycast(_hitInfo.Point + unit * SkipStep, unit, out _hitInfo, float.PositiveInfinity, LayerMask.Everything)) return;
        }
        if (_hitInfo.Transform.Object.CompareTag(BirdTag)) LightDeactive();
        else LightActive();
    }

    /// <summary>Used by <see cref="BirdModel"/> when the arrow arrives with a copied template.</summary>
    internal void UseArrowIfUnset(SceneObject arrow) => _arrow ??= arrow;

    private void LightActive()
    {
        var arrow = _arrow!;
        if (arrow.ActiveSelf) return;
        arrow.SetActive(true);
        arrow.Transform.LocalPosition = _arrowLocalStartPos;
        _bob = arrow.Transform.LocalMoveTo(_downLocalPosForArrow, 1f).WithLoops(-1, LoopMode.Yoyo);
    }

    private void LightDeactive()
    {
        var arrow = _arrow!;
        if (!arrow.ActiveSelf) return;
        arrow.SetActive(false);
        // Tweens run on while their object is inactive: stop the bob, so a later show starts a fresh one.
        _bob.Kill();
    }
}
