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

    internal const float MinimumHookDistance = 3f;
    private const float PullSeconds = 0.75f;
    private const float TurnSeconds = 0.5f;
    /// <summary>Standoffs are searched in steps this long, up to <see cref="MaxStandoff"/> past the first one far enough, then refined.</summary>
    private const float StandoffStep = 0.05f;
    private const float MaxStandoff = 3f;
    /// <summary>Clearance kept between the lens's near plane and the wall.</summary>
    private const float LensClearance = 0.02f;

    [Serialized] private HookPresenter? _hookPreserner;
    [Serialized] private SceneObject? _camera;
    [Serialized] private WeaponSwitcher? _weapon;
    private RayHit _hit;
    [Serialized] private float _hookDistance = 25f;
    /// <summary>How far in front of a hooked board's face the camera comes to rest after the pull.</summary>
    [Serialized] private float _cameraStandoff = 1.5f;
    private bool _hooking;
    private WeaponSwitcher? _pullWeapon;
    private Action? _onPulled;
    private WorldPointer _pointer;
    private bool _throwKeyHeld;
    private readonly List<Collider> _wallColliders = new();
    private readonly List<Collider> _walls = new();
    private static readonly Predicate<Collider> s_notAWall = static c => !c.Object.CompareTag(HookWallTag);

    /// <summary>True while the player is being pulled to a wall.</summary>
    public bool Hooking => _hooking;

    /// <summary>How far the view ray reaches for a hookable wall.</summary>
    public float HookDistance => _hookDistance;

    /// <summary>How far in front of a hooked board's face the camera comes to rest after the pull, metres.</summary>
    public float CameraStandoff => _cameraStandoff;

    /// <summary>
    /// The hookable walls (colliders on objects tagged "HookWall") the world held when the hook was made:
    /// its level's, found once while the level is built, for whatever looks for boards to hook.
    /// </summary>
    public IReadOnlyList<Collider> Walls => _walls;

    /// <summary>The view ray rests on a hookable wall within reach (the marker is shown).</summary>
    public bool TargetsWall { get; private set; }

    /// <summary>The latest view ray's hit (empty when it met nothing).</summary>
    internal RayHit LastHit => _hit;

    // Made with the level: pulls come in play, and the level is whole by now.
    protected override void OnCreate()
    {
        _onPulled = OnPulled;
        Runtime!.FindAll(_walls);
        _walls.RemoveAll(s_notAWall);
    }

    protected override void OnUpdate()
    {
        var input = InputState.Current;
        bool ours = _pointer.Track(Runtime, input);
        // H (a pad's right trigger) held then let go is the drag's release; a hold that began paused throws nothing.
        bool timeRuns = WorldPointer.TimeRuns(Runtime);
        if (input.KeyPressed(Key.H) || input.PadPressed(PadButton.RightTrigger)) _throwKeyHeld = timeRuns;
        bool keyReleased = false;
        if (!input.KeyHeld(Key.H) && !input.PadHeld(PadButton.RightTrigger))
        {
            keyReleased = _throwKeyHeld && timeRuns;
            _throwKeyHeld = false;
        }
        if (_camera is not { IsAlive: true } camera) return;
        var view = camera.Transform;
        var origin = view.Position;
        var direction = view.Forward;
        TargetsWall = false;
        if (!PhysicsWorld.Raycast(origin, direction, out _hit, _hookDistance))
        {
            _hookPreserner?.UnPresent();
            _weapon?.ActivateRogatkaWeapon();
            _weapon?.DeActivateHookWeapon();
            return;
        }

        DebugDraw.Line(origin, origin + direction * _hit.Distance, Color.Black);

        bool onWall = _hit.Transform.Object.Tag == HookWallTag;
        TargetsWall = onWall;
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

        if (onWall && ((ours && input.PointerReleased) || keyReleased))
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
        // One pull at a time (_hooking), so the pull's weapon can wait in a field for a cached callback.
        _pullWeapon = weapon;
        Transform.MoveTo(PullDestination(hit), PullSeconds).OnDone(_onPulled ??= OnPulled);
    }

    /// <summary>Where the camera comes to rest once the player stands at this point.</summary>
    public Vector3 CameraRestFor(Vector3 player)
    {
        if (_camera is not { IsAlive: true } camera) return player;
        return camera.GetComponent<CameraController>() is { } follow ? follow.RestPositionFor(player) : camera.Transform.Position;
    }

    /// <summary>
    /// Where a pull to this hit ends: off the hit point along the wall's normal by the smallest standoff
    /// that leaves the camera's rest position at least <see cref="CameraStandoff"/> in front of the face
    /// (so turning back toward the board shows the board, not its grain), with its near plane all round
    /// outside the wall's colliders and on the side the wall was hooked from. Where the standoff cannot
    /// move the camera off the face (a face whose normal points up or down: the camera keeps its height),
    /// only the clearance counts, and where no standoff helps the pull ends on the hit point.
    /// </summary>
    public Vector3 PullDestination(RayHit hit)
    {
        var point = hit.Point;
        if (hit.IsEmpty) return point;
        CollectWallColliders(hit);
        float clearance = LensRadius() + LensClearance;
        var normal = hit.Normal;
        // The rest position's distance in front of the face grows linearly with the standoff.
        float front = InFront(hit, point);
        float gain = InFront(hit, point + normal) - front;
        float wanted = clearance, first = 0f;
        if (gain > 1e-3f)
        {
            wanted = MathF.Max(clearance, _cameraStandoff);
            // A hair past the exact standoff, so rounding never leaves the camera short of it.
            first = MathF.Max(0f, (wanted - front) / gain + 1e-3f);
        }
        var landing = point + normal * first;
        if (IsClear(hit, landing, clearance, wanted))
        {
            _wallColliders.Clear();
            return landing;
        }
        for (float s = first + StandoffStep; s <= first + MaxStandoff + 1e-4f; s += StandoffStep)
        {
            if (!IsClear(hit, point + normal * s, clearance, wanted)) continue;
            // The first clear step; halve the last one down to a centimetre or so.
            float lo = s - StandoffStep, hi = s;
            for (int i = 0; i < 3; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (IsClear(hit, point + normal * mid, clearance, wanted)) hi = mid;
                else lo = mid;
            }
            _wallColliders.Clear();
            return point + normal * hi;
        }
        _wallColliders.Clear();
        return point;
    }

    /// <summary>How far in front of the hit face the camera rests once the player stands at this landing.</summary>
    private float InFront(RayHit hit, Vector3 landing) => Vector3.Dot(CameraRestFor(landing) - hit.Point, hit.Normal);

    /// <summary>The camera resting for this landing stands far enough in front of the face, clear of all the wall's colliders.</summary>
    private bool IsClear(RayHit hit, Vector3 landing, float clearance, float inFront)
    {
        var rest = CameraRestFor(landing);
        // Behind the board is outside it too, but the pull would have carried the view through the wall.
        if (Vector3.Dot(rest - hit.Point, hit.Normal) < inFront) return false;
        for (int i = 0; i < _wallColliders.Count; i++)
        {
            if (_wallColliders[i].DistanceTo(rest) < clearance) return false;
        }
        return true;
    }

    /// <summary>The solid colliders of the hit wall: those of its object and below it, and the one hit.</summary>
    private void CollectWallColliders(RayHit hit)
    {
        _wallColliders.Clear();
        hit.Transform.Object.GetComponentsInChildren(results: _wallColliders);
        _wallColliders.RemoveAll(static c => c.IsTrigger || !c.IsAlive);
        if (!hit.Collider.IsTrigger && !_wallColliders.Contains(hit.Collider)) _wallColliders.Add(hit.Collider);
    }

    /// <summary>How far the corners of the camera's near plane lie from its eye.</summary>
    private float LensRadius()
    {
        var camera = _camera?.GetComponent<Camera>();
        if (camera is null) return 0f;
        float near = camera.NearClip;
        var half = camera.HalfExtentsAt(near);
        return MathF.Sqrt(near * near + half.X * half.X + half.Y * half.Y);
    }

    private void OnPulled()
    {
        var weapon = _pullWeapon!;
        _pullWeapon = null;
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
                // From where the camera will stand once following has caught up, not from where it lags now.
                var dir = nearest.Position - CameraRestFor(Transform.Position);
                var target = dir.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(Angles.LookRotation(dir, Vector3.UnitY));
                // The turn used to be worked out on a throwaway object; later objects keep the numbers
                // (and so the particle seeds) they had then.
                SceneObject.SkipCreationNumbers();
                view.RotateTo(target, TurnSeconds);
            }
        }
        _hooking = false;
    }
}
