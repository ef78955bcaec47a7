using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;
using Rookshot.Game.services;

namespace Rookshot.Game.weapons;

/// <summary>
/// The slingshot. A quick tap anywhere fires one shell toward the point 20 m deep under the finger:
/// the slingshot turns there, the rubber is pulled back and released, and a copy of the shell
/// template leaves the muzzle with an impulse. Taps during a shot are dropped.
/// </summary>
public sealed class Rogatka : Behaviour
{
    private const float AimDepth = 20f;
    private const float PullSeconds = 0.2f;
    private const float ReleaseSeconds = 0.1f;
    private const float PulledY = 5.5f;
    private const float RestY = 0.4f;
    internal const float ShellLifetime = 2f;

    [Serialized] private SceneObject? _shellPrefab;
    [Serialized] private Transform? _shootPointTransform;
    [Serialized] private Transform? _rubber;
    private Vector3 _speed;
    [Serialized] private float _power = 10f;
    private bool _busy;
    private SceneObject? _tempBullet;
    private float _fingerDelay = 0.3f;
    private float _fingerTimer;
    private WorldPointer _pointer;

    private SceneObject? _shellToLaunch;
    private readonly Action _onPulled;
    private readonly Action _onReleased;

    public Rogatka()
    {
        // Made once, so a shot's tween callbacks allocate nothing.
        _onPulled = () => Shoot(_shellPrefab);
        _onReleased = Launch;
    }

    /// <summary>Shells this slingshot has launched (it lives as long as its level, so: this level's shots).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>True from the start of a shot until its shell is launched.</summary>
    public bool Busy => _busy;

    /// <summary>The launch velocity estimate taken before the first frame (forward × power).</summary>
    public Vector3 Speed => _speed;

    public float Power => _power;

    /// <summary>The template that is fired (read by anyone predicting a shot, such as the bot).</summary>
    public SceneObject? ShellPrefab => _shellPrefab;

    /// <summary>The muzzle point fired shells start from.</summary>
    public Transform? ShootPoint => _shootPointTransform;

    /// <summary>The speed a fired shell leaves at (the launch impulse over its mass); null without a shell that has a body.</summary>
    public float? LaunchSpeed => _shellPrefab?.GetComponent<Rigidbody>() is { } body ? _power / MathF.Max(body.Mass, 1e-4f) : null;

    /// <summary>
    /// Where the muzzle sits in the slingshot's own frame: it turns with the slingshot toward the point
    /// it fires at, so that is where a shot starts from; null without a muzzle.
    /// </summary>
    public Vector3? MuzzleLocal => _shootPointTransform is { IsAlive: true } muzzle
        ? Vector3.Transform(muzzle.Position - Transform.Position, Quaternion.Inverse(Transform.Rotation))
        : null;

    /// <summary>The resting shell in the rubber, once the first shot has made it.</summary>
    internal SceneObject? RestingShell => _tempBullet;

    // The resting shell and a few in flight, ready before play asks for them (asked while the
    // level is built, so the stock is filled by that same load).
    protected override void OnCreate() => Prepare(_shellPrefab, 4);

    protected override void OnStart()
    {
        _speed = Transform.Forward * _power;
    }

    protected override void OnUpdate()
    {
        var input = InputState.Current;
        bool ours = _pointer.Track(Runtime, input);
        if (input.PointerHeld) _fingerTimer += Time.Delta;
        // Enter (a pad's A) is the keyboard's tap, aimed at the view's centre where the reticle sits.
        if ((input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.A)) && WorldPointer.TimeRuns(Runtime) && Camera.Main is { } main)
        {
            PrepareForShootingAndShoot(main.ScreenToWorldPoint(new Vector3(main.PixelWidth * 0.5f, main.PixelHeight * 0.5f, AimDepth)));
        }
        if (!input.PointerReleased) return;
        // Without a main camera there is no point under the finger to aim at: no shot starts.
        if (ours && _fingerTimer < _fingerDelay && Camera.Main is not null) PrepareForShootingAndShoot(GetWorldPointToShoot());
        _fingerTimer = 0f;
    }

    private Vector3 GetWorldPointToShoot()
    {
        var pointer = InputState.Current.PointerPosition;
        var camera = Camera.Main;
        if (camera is null) return Transform.Position + Transform.Forward * AimDepth;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, AimDepth));
    }

    public void PrepareForShootingAndShoot(Vector3 pointToShoot)
    {
        if (_busy) return;
        _busy = true;
        Transform.LookAt(pointToShoot);
        if (_tempBullet is null || !_tempBullet.IsAlive)
        {
            _tempBullet = MakeRestingShell();
        }
        else
        {
            _tempBullet.SetActive(true);
        }
        if (_rubber is { IsAlive: true } rubber) rubber.LocalMoveYTo(PulledY, PullSeconds).OnDone(_onPulled);
        else Shoot(_shellPrefab);
    }

    private SceneObject? MakeRestingShell()
    {
        if (_shellPrefab is null || _rubber is not { IsAlive: true } rubber) return null;
        var shell = Instantiate(_shellPrefab);
        var body = shell.GetComponent<Rigidbody>();
        if (body is not null) Destroy(body);
        shell.Transform.SetParent(rubber, keepWorldPose: true);
        shell.Transform.LocalScale *= 0.25f;
        shell.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        return shell;
    }

    private void Shoot(SceneObject? shell)
    {
        _shellToLaunch = shell;
        if (_rubber is { IsAlive: true } rubber) rubber.LocalMoveYTo(RestY, ReleaseSeconds).OnDone(_onReleased);
        else Launch();
    }

    /// <summary>The end of the release: the resting shell hides and a fired copy flies.</summary>
    private void Launch()
    {
        if (_tempBullet is not null && _tempBullet.IsAlive) _tempBullet.SetActive(false);
        var template = _shellToLaunch;
        if (template is not null && _shootPointTransform is { IsAlive: true } muzzle)
        {
            var copy = Instantiate(template, muzzle.Position, Quaternion.Identity);
            var t = copy.Transform;
            t.Forward = Transform.Forward;
            var e = t.LocalEulerAngles;
            // A random whole-degree roll about the flight axis: the direction stays as it is.
            t.LocalEulerAngles = new Vector3(e.X, e.Y, Rng.Range(0, 360));
            copy.GetComponent<Rigidbody>()?.AddImpulse(t.Forward * _power);
            Destroy(copy, ShellLifetime);
            ShotsFired++;
            AudioManager.Instance?.Play(GameSounds.Shot);
        }
        _busy = false;
    }
}
