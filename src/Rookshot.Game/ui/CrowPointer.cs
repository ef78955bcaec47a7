using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// While no remaining crow is in view (in the play view and not behind something), a pointer at the
/// edge of the play view shows the way: to the nearest crow the player can see from where they stand;
/// when none can be, to the hookable board whose pull brings them closer; failing that, to the
/// nearest crow, in a look that says it is behind something. Its side follows the target's bearing
/// around the player on the ground (left or right), and up or down only for a target above or below
/// the view; it holds its side for a few degrees past each border, so it does not flicker.
/// </summary>
public sealed class CrowPointer : Behaviour
{
    /// <summary>Degrees a target must go past a border of the view before the pointer changes side.</summary>
    public const float SideHysteresis = 4f;

    /// <summary>What can be seen from the stand is looked at again this often: crows fly.</summary>
    private const float RecheckSeconds = 0.25f;

    /// <summary>A move of the player this long (a pull) means a new stand.</summary>
    private const float NewStandDistance = 0.3f;

    /// <summary>How far off a board's face the player is taken to land, when choosing the board to lead to.</summary>
    private const float LandingStandoff = 1f;

    [Serialized] private RectTransform? _pointer;
    [Serialized] private RectTransform? _head;
    [Serialized] private float _edgeMargin = 90f;
    [Serialized] private Image? _disc;
    [Serialized] private SceneObject? _behindMark;
    [Serialized] private SceneObject? _boardMark;
    [Serialized] private Color _crowOutline = new(1f, 0.76f, 0.12f, 1f);
    [Serialized] private Color _behindOutline = new(0.72f, 0.75f, 0.82f, 1f);
    [Serialized] private Color _behindFill = new(0.22f, 0.24f, 0.3f, 0.8f);

    private Hook? _hook;
    private Hook? _levelHook;
    private Canvas? _canvas;
    private Color _crowFill;
    private bool _surveyed;
    private Vector3 _standPlayer;
    private int _crowsAtSurvey;
    private float _recheck;
    private Transform? _seen;
    private Transform? _hidden;
    private Collider? _board;
    private Vector3 _boardPoint;

    public bool Shown => _pointer is { IsAlive: true } p && p.Object.ActiveSelf;

    /// <summary>The crow pointed at while shown (null while it leads to a board).</summary>
    public Transform? Target { get; private set; }

    /// <summary>The board pointed at while shown with the board look.</summary>
    public Collider? Board { get; private set; }

    public PointerLook Look { get; private set; }

    public PointerSide Side { get; private set; }

    public RectTransform? Pointer => _pointer;

    /// <summary>
    /// A remaining crow can be seen from where the player stands (as of the last look round): one to
    /// shoot before pulling away from here.
    /// </summary>
    public bool CrowInSight => _seen is { IsAlive: true };

    protected override void OnStart()
    {
        _canvas = Object.GetComponentInParent<Canvas>();
        if (_disc is not null) _crowFill = _disc.Color;
        Show(false);
    }

    protected override void OnUpdate()
    {
        Target = null;
        Board = null;
        var hook = PlayState.HookInPlay(Runtime, ref _hook);
        var roster = LevelLoop.Instance;
        var camera = Camera.Main;
        if (hook is null || camera is null || _canvas is null || roster is not { IsAlive: true } || roster.Object.Runtime != Runtime || hook.Hooking)
        {
            // A pull ends on a new stand: what can be seen is looked at again there.
            if (hook is { Hooking: true }) _surveyed = false;
            Show(false);
            return;
        }
        if (hook != _levelHook) NewLevel(hook);
        var birds = roster.Birds;
        var player = hook.Transform.Position;
        _recheck -= Time.Delta;
        if (!_surveyed || _recheck <= 0f || birds.Count != _crowsAtSurvey || Vector3.DistanceSquared(player, _standPlayer) > NewStandDistance * NewStandDistance)
        {
            Survey(camera, hook, birds);
        }

        var area = HudSafeArea.In(_canvas);
        var eye = camera.Transform.Position;
        for (int i = 0; i < birds.Count; i++)
        {
            var crow = birds[i];
            if (crow is not { IsAlive: true }) continue;
            var body = crow.Position + LevelLoop.CrowBody;
            if (InArea(camera, area, body) && Unblocked(eye, body, crow))
            {
                Show(false);
                return;
            }
        }

        Vector3 point;
        if (_seen is { } seen && roster.Holds(seen))
        {
            Target = seen;
            point = seen.Position + LevelLoop.CrowBody;
            SetLook(PointerLook.Crow);
        }
        else if (_board is { IsAlive: true } board)
        {
            // The board in view is the hook's to teach: nothing to lead to.
            if (InArea(camera, area, _boardPoint))
            {
                Show(false);
                return;
            }
            Board = board;
            point = _boardPoint;
            SetLook(PointerLook.Board);
        }
        else if (_hidden is { } hidden && roster.Holds(hidden))
        {
            Target = hidden;
            point = hidden.Position + LevelLoop.CrowBody;
            SetLook(PointerLook.Behind);
        }
        else
        {
            Show(false);
            return;
        }
        Side = SideOf(camera, player, point, Shown ? Side : PointerSide.OnScreen);
        Place(camera, area, player, point);
        Show(true);
    }

    private void NewLevel(Hook hook)
    {
        _levelHook = hook;
        _surveyed = false;
    }

    /// <summary>
    /// From where the player stands: the nearest crow that can be seen, the nearest that cannot, and,
    /// when none can be, the board whose pull lands nearest to a crow (one seen from the landing first).
    /// </summary>
    private void Survey(Camera camera, Hook hook, IReadOnlyList<Transform> birds)
    {
        _surveyed = true;
        _recheck = RecheckSeconds;
        _crowsAtSurvey = birds.Count;
        var player = hook.Transform.Position;
        _standPlayer = player;
        var eye = camera.Transform.Position;
        _seen = _hidden = null;
        float bestSeen = float.MaxValue, bestHidden = float.MaxValue;
        for (int i = 0; i < birds.Count; i++)
        {
            var crow = birds[i];
            if (crow is not { IsAlive: true } || crow.Object.GetComponent<BirdOnCollision>() is not { } bird) continue;
            float d = Vector3.DistanceSquared(player, crow.Position);
            if (LevelSurvey.Sees(eye, bird))
            {
                if (d < bestSeen) (bestSeen, _seen) = (d, crow);
            }
            else if (d < bestHidden)
            {
                (bestHidden, _hidden) = (d, crow);
            }
        }
        _board = null;
        if (_seen is null && _hidden is not null) FindBoard(eye, hook, birds, MathF.Sqrt(bestHidden));
    }

    private void FindBoard(Vector3 eye, Hook hook, IReadOnlyList<Transform> birds, float nearestNow) =>
        _board = BoardToward(hook, hook.Transform.Position, eye, birds, nearestNow, out _boardPoint);

    /// <summary>
    /// The board the pointer leads to from a stand where no crow can be seen: of the boards the hook
    /// reaches from there, the one whose pull lands nearest to a crow, one seen from the landing first;
    /// none when no pull lands nearer to a crow than <paramref name="nearestNow"/> and none sees one.
    /// The level rules ask the same, so a level shows the way the pointer will.
    /// </summary>
    public static Collider? BoardToward(Hook hook, Vector3 player, Vector3 eye, IReadOnlyList<Transform> birds, float nearestNow, out Vector3 point)
    {
        Collider? board = null;
        point = default;
        bool bestSees = false;
        float best = nearestNow;
        var walls = hook.Walls;
        for (int w = 0; w < walls.Count; w++)
        {
            var wall = walls[w];
            if (!wall.IsAlive) continue;
            var to = wall.Transform.Position - eye;
            if (to.LengthSquared() < 1e-6f) continue;
            if (!LevelSurvey.RaycastPastCrows(eye, Vector3.Normalize(to), MathF.Min(LevelSurvey.Reach, hook.HookDistance), null, out var hit, out _)
                || hit.Collider != wall || Vector3.Distance(hit.Point, player) < LevelSurvey.MinimumPull)
            {
                continue;
            }
            // Near enough to where the pull ends to judge the view from there; the hook's own
            // search for its standoff is left to the pull (it fills a list of its own).
            var landing = hit.Point + hit.Normal * LandingStandoff;
            var landingEye = hook.CameraRestFor(landing);
            for (int i = 0; i < birds.Count; i++)
            {
                var crow = birds[i];
                if (crow is not { IsAlive: true } || crow.Object.GetComponent<BirdOnCollision>() is not { } bird) continue;
                float d = Vector3.Distance(landing, crow.Position);
                bool sees = LevelSurvey.Sees(landingEye, bird);
                if ((sees && !bestSees) || (sees == bestSees && d < best))
                {
                    (bestSees, best, board, point) = (sees, d, wall, hit.Point);
                }
            }
        }
        return board;
    }

    /// <summary>In front of the camera and inside the play view the HUD leaves free.</summary>
    private bool InArea(Camera camera, Rect area, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f) return false;
        var p = PlayState.ToCanvas(_canvas!, new Vector2(screen.X, screen.Y));
        return area.Contains(p.X, p.Y);
    }

    /// <summary>Nothing but the crow itself (or nothing at all) between the eye and its body: a crow behind a wall is not in view.</summary>
    private static bool Unblocked(Vector3 eye, Vector3 body, Transform crow)
    {
        var to = body - eye;
        float d = to.Length();
        if (d < 1e-3f || !PhysicsWorld.Raycast(eye, to / d, out var hit, d)) return true;
        return hit.Transform.IsChildOf(crow) || hit.Collider.Transform.IsChildOf(crow) || hit.Distance >= d - 0.3f;
    }

    /// <summary>
    /// The side of the view a target lies on: left or right by its bearing around the player on the
    /// ground, so tipping the view never swaps them; above or below only for a target ahead that the
    /// view's height does not reach. <paramref name="was"/> keeps its side for <see cref="SideHysteresis"/>
    /// degrees past each border.
    /// </summary>
    public static PointerSide SideOf(Camera camera, Vector3 player, Vector3 target, PointerSide was)
    {
        var (bearing, elevation) = Angles(camera, player, target, out float halfWidth, out float halfHeight);
        float h = SideHysteresis;
        bool wasSide = was is PointerSide.Left or PointerSide.Right;
        if (MathF.Abs(bearing) > halfWidth + (wasSide ? -h : h))
        {
            // Straight behind, the side it was on holds until the target is clearly on the other.
            if (wasSide && MathF.Abs(bearing) > 180f - h) return was;
            return bearing < 0f ? PointerSide.Left : PointerSide.Right;
        }
        if (elevation > halfHeight + (was == PointerSide.Up ? -h : h)) return PointerSide.Up;
        if (elevation < -halfHeight - (was == PointerSide.Down ? -h : h)) return PointerSide.Down;
        return PointerSide.OnScreen;
    }

    /// <summary>
    /// The target's bearing from the view's heading around the player (degrees, + to the right) and its
    /// elevation above the view's centre line (degrees, + up), with the view's half angles.
    /// </summary>
    private static (float Bearing, float Elevation) Angles(Camera camera, Vector3 player, Vector3 target, out float halfWidth, out float halfHeight)
    {
        const float Deg = 180f / MathF.PI;
        var view = camera.Transform;
        var euler = view.EulerAngles;
        var flat = target - player;
        float bearing = Rookshot.Engine.Mathematics.Angles.Wrap180(MathF.Atan2(flat.X, flat.Z) * Deg - euler.Y);
        var fromEye = target - view.Position;
        float rise = MathF.Atan2(fromEye.Y, MathF.Sqrt(fromEye.X * fromEye.X + fromEye.Z * fromEye.Z)) * Deg;
        // Positive pitch tilts the view down.
        float elevation = rise + Rookshot.Engine.Mathematics.Angles.Wrap180(euler.X);
        float tanHalf = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        halfHeight = camera.FieldOfView * 0.5f;
        halfWidth = MathF.Atan(tanHalf * camera.Aspect) * Deg;
        return (bearing, elevation);
    }

    /// <summary>Puts the pointer on its edge of the play view (or over its target), its head turned that way.</summary>
    private void Place(Camera camera, Rect area, Vector3 player, Vector3 target)
    {
        var (bearing, elevation) = Angles(camera, player, target, out float halfWidth, out float halfHeight);
        var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        var reach = new Vector2(MathF.Max(area.Width * 0.5f - _edgeMargin, 0f), MathF.Max(area.Height * 0.5f - _edgeMargin, 0f));
        Vector2 at;
        float heading;
        switch (Side)
        {
            case PointerSide.Left:
            case PointerSide.Right:
                float sx = Side == PointerSide.Left ? -1f : 1f;
                at = centre + new Vector2(sx * reach.X, Across(elevation, halfHeight) * reach.Y);
                heading = Side == PointerSide.Left ? MathF.PI : 0f;
                break;
            case PointerSide.Up:
            case PointerSide.Down:
                float sy = Side == PointerSide.Down ? -1f : 1f;
                at = centre + new Vector2(Across(bearing, halfWidth) * reach.X, sy * reach.Y);
                heading = sy * MathF.PI * 0.5f;
                break;
            default:
                var screen = camera.WorldToScreenPoint(target);
                var over = PlayState.ToCanvas(_canvas!, new Vector2(screen.X, screen.Y));
                at = HudSafeArea.Clamp(_canvas!, over, new Vector2(_edgeMargin));
                var toward = over - at;
                // Over the target itself it points down at it; held back by the HUD, toward it.
                heading = toward.LengthSquared() > 100f ? MathF.Atan2(toward.Y, toward.X) : -MathF.PI * 0.5f;
                break;
        }
        _pointer!.AnchoredPosition = at;
        // Only the head turns: turned images lose their rounded corners.
        if (_head is { IsAlive: true } head) head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, heading);
    }

    /// <summary>How far along an edge (-1..1) an angle off the view's centre line puts the pointer.</summary>
    private static float Across(float degrees, float half)
    {
        float a = Math.Clamp(degrees, -89f, 89f) * (MathF.PI / 180f);
        return Math.Clamp(MathF.Tan(a) / MathF.Tan(half * (MathF.PI / 180f)), -1f, 1f);
    }

    private void SetLook(PointerLook look)
    {
        if (Look == look && Shown) return;
        Look = look;
        if (_disc is { IsAlive: true } disc)
        {
            disc.OutlineColor = look == PointerLook.Behind ? _behindOutline : _crowOutline;
            disc.Color = look == PointerLook.Behind ? _behindFill : _crowFill;
        }
        if (_behindMark is { IsAlive: true } behind && behind.ActiveSelf != (look == PointerLook.Behind)) behind.SetActive(look == PointerLook.Behind);
        if (_boardMark is { IsAlive: true } board && board.ActiveSelf != (look == PointerLook.Board)) board.SetActive(look == PointerLook.Board);
    }

    private void Show(bool show)
    {
        if (_pointer is { IsAlive: true } p && p.Object.ActiveSelf != show) p.Object.SetActive(show);
    }
}
