using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;
using Rookshot.Game.services;

namespace Rookshot.Game.weapons;

/// <summary>
/// Owns what the two weapons look like: shows and hides the hook model, slides the slingshot into
/// and out of view, throws the hook to a wall and hands over to the pull when it arrives. The hook
/// decides every frame which weapon is wanted; the switcher takes no input of its own.
/// </summary>
public sealed class WeaponSwitcher : Behaviour
{
    private const float SlideSeconds = 0.3f;
    private const float ThrowSeconds = 0.4f;
    private const float WallEffectSeconds = 2f;

    [Serialized] private HookModel? _hook;
    [Serialized] private Rogatka? _rogatka;
    [Serialized] private SceneObject? _hookWallIneractionVfx;
    private Vector3 _hookStartLocalPosition;
    private Vector3 _rogatkaStartLocalPosition;
    private Quaternion _hookStartLocalRotation;
    private Transform? _hookStartParent;
    private float _rogatkaOutYpos = -0.8f;
    private Sequence _seqRogatkaActivate;
    private Sequence _seqRogatkaDeActivate;

    internal Vector3 HookStartLocalPosition => _hookStartLocalPosition;

    internal Quaternion HookStartLocalRotation => _hookStartLocalRotation;

    internal Vector3 RogatkaStartLocalPosition => _rogatkaStartLocalPosition;

    internal float RogatkaOutYpos => _rogatkaOutYpos;

    /// <summary>Throws whose states are made with the level; throws rarely overlap, more are made if they do.</summary>
    private const int ReadyArrivals = 2;

    protected override void OnCreate()
    {
        Prepare(_hookWallIneractionVfx, 3);
        for (int i = 0; i < ReadyArrivals; i++) _arrivals.Push(new HookArrival(this));
    }

    protected override void OnStart()
    {
        if (_hook is not null) _hookStartParent = _hook.Transform.Parent;
        DeActivateHookWeapon();
        _rogatka?.Object.SetActive(false);
        if (_hook is not null)
        {
            _hookStartLocalPosition = _hook.Transform.LocalPosition;
            _hookStartLocalRotation = _hook.Transform.LocalRotation;
        }
        if (_rogatka is not null) _rogatkaStartLocalPosition = _rogatka.Transform.LocalPosition;
    }

    protected override void OnDestroy()
    {
        // A hook left on a wall sits at the scene root, in whichever scene was active; when the
        // level goes away mid-pull nothing would bring it back, so it goes with the switcher.
        if (_hook is { IsAlive: true } hook && _hookStartParent is not null && hook.Transform.Parent != _hookStartParent)
        {
            Destroy(hook.Object);
        }
    }

    public void ActivateHookWeapon() => _hook?.Object.SetActive(true);

    public void DeActivateHookWeapon() => _hook?.Object.SetActive(false);

    public void ActivateRogatkaWeapon()
    {
        _seqRogatkaActivate.Kill();
        _seqRogatkaDeActivate.Kill();
        if (_rogatka is not { IsAlive: true } rogatka) return;
        _seqRogatkaActivate = Tween.Sequence();
        rogatka.Object.SetActive(true);
        _seqRogatkaActivate.Append(rogatka.Transform.LocalMoveTo(_rogatkaStartLocalPosition, SlideSeconds));
    }

    public void DeActivateRogatkaWeapon()
    {
        _seqRogatkaActivate.Kill();
        _seqRogatkaDeActivate.Kill();
        if (_rogatka is not { IsAlive: true } rogatka) return;
        _seqRogatkaDeActivate = Tween.Sequence();
        _seqRogatkaDeActivate.Append(rogatka.Transform.LocalMoveYTo(_rogatkaOutYpos, SlideSeconds));
    }

    public void ShotHookToWall(RayHit hit, Hook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Haptics.Light();
        if (_hook is not { IsAlive: true } model) return;
        var hookTransform = model.Transform;
        hookTransform.LookAt(hit.Point);
        // The hit is a value: later view rays cannot move this throw's destination.
        var arrival = _arrivals.Count > 0 ? _arrivals.Pop() : new HookArrival(this);
        arrival.Set(hookTransform, hit, hook);
        hookTransform.MoveTo(hit.Point, ThrowSeconds).OnDone(arrival.Run);
    }

    // A throw's destination and hook, kept with its callback; throws may overlap, so each has its own.
    // One whose tween was stopped is never handed back, and the collector takes it.
    private sealed class HookArrival
    {
        private readonly WeaponSwitcher _owner;
        private Transform? _hookTransform;
        private RayHit _hit;
        private Hook? _hook;

        public HookArrival(WeaponSwitcher owner)
        {
            _owner = owner;
            Run = Arrive;
        }

        public Action Run { get; }

        public void Set(Transform hookTransform, RayHit hit, Hook hook) => (_hookTransform, _hit, _hook) = (hookTransform, hit, hook);

        private void Arrive()
        {
            var (t, hit, hook) = (_hookTransform!, _hit, _hook!);
            (_hookTransform, _hit, _hook) = (null, default, null);
            _owner._arrivals.Push(this);
            _owner.OnHookArrived(t, hit, hook);
        }
    }

    private readonly Stack<HookArrival> _arrivals = new(4);

    public void ReturnHookToStartPos()
    {
        if (_hook is not { IsAlive: true } model) return;
        var t = model.Transform;
        t.LocalPosition = _hookStartLocalPosition;
        t.LocalRotation = _hookStartLocalRotation;
        t.SetParent(_hookStartParent, keepWorldPose: false);
    }

    private void OnHookArrived(Transform hookTransform, RayHit hit, Hook hook)
    {
        Haptics.Medium();
        AudioManager.Instance?.Play(GameSounds.Hook);
        hookTransform.SetParent(null, keepWorldPose: true);
        if (_hookWallIneractionVfx is not null)
        {
            var rotation = hook.IsAlive ? hook.Transform.Rotation : Quaternion.Identity;
            var vfx = Instantiate(_hookWallIneractionVfx, hookTransform.Position, rotation);
            vfx.Transform.Forward = hit.Normal;
            Destroy(vfx, WallEffectSeconds);
        }
        if (hook.IsAlive) hook.HookPlayerToPoint(hit, this);
    }
}
