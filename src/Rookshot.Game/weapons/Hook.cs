using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;
using Rookshot.Game.birds;

namespace Rookshot.Game.weapons;

/// <summary>
/// The grappling hook, on the player object. It aims with the centre of the view: every frame it
/// casts a ray straight ahead from the camera, shows the marker and the hook model on a hookable
/// wall (or the slingshot otherwise), and when the finger is lifted on a wall far enough away it
/// has the switcher throw the hook there. On arrival it pulls the player to the wall, then turns
/// the camera toward the nearest crow.
/// </summary>
public sealed class Hook : Behaviour
{
    public const string HookWallTag = "HookWall";

    private const float MinimumHookDistance = 3f;
    private const float PullSeconds = 0.75f;
    private const float TurnSeconds = 0.5f;

    [Serialized] private HookPresenter? _hookPreserner;
    [Serialized] private SceneObject? _camera;
    [Serialized] private WeaponSwitcher? _weapon;
    private RayHit _hit;
    [Serialized] private float _hookDistance = 25f;
    private bool _hooking;
    private WorldPointer _pointer;

    /// <summary>True while the player is being pulled to a wall.</summary>
    public bool Hooking => _hooking;

    /// <summary>How far the view ray reaches for a hookable wall.</summary>
    public float HookDistance => _hookDistance;

    /// <summary>The latest view ray's hit (empty when it met nothing).</summary>
    internal RayHit LastHit => _hit;

    protected override void OnUpdate()
    {
        bool ours = _pointer.Track(Runtime, InputState.Current);
        if (_camera is not { IsAlive: true } camera) return;
        var view = camera.Transform;
        var origin = view.Position;
        var direction = view.Forward;
        if (!PhysicsWorld.Raycast(origin, direction, out _hit, _hookDistance))
        {
            _hookPreserner?.UnPresent();
            _weapon?.ActivateRogatkaWeapon();
            _weapon?.DeActivateHookWeapon();
            return;
        }

        DebugDraw.Line(origin, origin + direction * _hit.Distance, Color.Black);

        bool onWall = _hit.Transform.Object.Tag == HookWallTag;
        if (onWall)
        {
            _hookPreserner?.Present(_hit);
            _weapon?.ActivateHookWeapon();
            _weapon?.DeActivateRogatkaWeapon();
        }
        else
        {
            _hookPreserner?.UnPresent();
            _weapon?.DeActivateHookWeapon();
            _weapon?.ActivateRogatkaWeapon();
        }

        if (onWall && ours && InputState.Current.PointerReleased)
        {
            if (Vector3.Distance(_hit.Point, Transform.Position) < MinimumHookDistance) return;
            _weapon?.ShotHookToWall(_hit, this);
        }
    }

    public void HookPlayerToPoint(RayHit hit, WeaponSwitcher weapon)
    {
        if (_hooking) return;
        _hooking = true;
        var point = hit.Point;
        Transform.LookAt(point);
        _camera?.Transform.LookAt(point);
        Transform.MoveTo(point, PullSeconds).OnDone(() => OnPulled(weapon));
    }

    private void OnPulled(WeaponSwitcher weapon)
    {
        if (weapon.IsAlive) weapon.ReturnHookToStartPos();
        if (_camera is { IsAlive: true } camera)
        {
            // With no crow left (the last one died during the pull) there is nothing to turn to:
            // the camera stays facing the wall. Only a roster of this world counts.
            var roster = LevelLoop.Instance;
            var nearest = roster is { IsAlive: true } && roster.Object.Runtime == Runtime
                ? roster.GetNearestBirdTransform(Transform.Position)
                : null;
            if (nearest is not null)
            {
                var view = camera.Transform;
                var help = new SceneObject("help");
                help.Transform.Position = view.Position;
                help.Transform.LookAt(nearest.Position);
                var target = help.Transform.Rotation;
                Destroy(help);
                view.RotateTo(target, TurnSeconds);
            }
        }
        _hooking = false;
    }
}
