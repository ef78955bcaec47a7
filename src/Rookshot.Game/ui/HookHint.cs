using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// Teaches the hook once no remaining crow can be seen from where the player stands and a board the
/// hook can reach is in view (the crow pointer leads there until then): a gloved hand presses on the board
/// and drags exactly as far as a real drag must, at the player's look setting, to bring the board under
/// the ring in the view's centre; a ghost of the board moves as the view would, reaches the ring, the
/// hand lets go and the board rushes closer as the pull would. It goes for good once the player has
/// pulled themselves to a wall: the prefs flag "HookHintLearned".
/// </summary>
public sealed class HookHint : Behaviour
{
    public const string LearnedKey = "HookHintLearned";

    /// <summary>What the caption says.</summary>
    public const string CaptionText = "Turn until the ring is on the board — let go";

    /// <summary>The hand rests on the board this long before it moves.</summary>
    public const float PressSeconds = 0.35f;
    /// <summary>The drag itself, from the press point to the release point.</summary>
    public const float DragSeconds = 1.1f;
    /// <summary>The hand stays down this long after the drag: the view eases after the finger, and the hand waits for it.</summary>
    public const float HoldSeconds = 0.7f;
    private const float FlySeconds = 0.55f;
    private const float RestSeconds = 0.4f;
    private const float CycleSeconds = PressSeconds + DragSeconds + HoldSeconds + FlySeconds + RestSeconds;

    /// <summary>How fast the look's camera eases toward where the drag points it (per second, as the look does).</summary>
    private const float ViewEaseRate = 5f;
    private const float ReplanDegrees = 0.5f;

    [Serialized] private RectTransform? _hand;
    [Serialized] private SceneObject? _press;
    [Serialized] private RectTransform? _ghost;
    [Serialized] private RectTransform? _ring;
    [Serialized] private RectTransform[] _trail = [];
    [Serialized] private SceneObject? _caption;
    /// <summary>How far inside the canvas's sides (x) and top and bottom (y) a board must be for the hand to press on it.</summary>
    [Serialized] private Vector2 _edgeMargin = new(40f, 60f);

    private Hook? _hook;
    private Hook? _levelHook;
    private PlayerIntupRotation? _look;
    private UiHandTeacher? _tapHint;
    private CrowPointer? _crowPointer;
    private Canvas? _canvas;
    private float _clock;
    private float _viewTurned;
    private Vector2 _from;
    private Vector2 _to;
    private Vector2 _boardAt;
    private Quaternion _plannedView;

    public bool Shown => _hand is { IsAlive: true } h && h.Object.ActiveSelf;

    /// <summary>Where the hand presses, in viewport pixels (from the bottom-left, as pointer positions are).</summary>
    public Vector2 PressPoint { get; private set; }

    /// <summary>Where the hand lets go after its drag, in viewport pixels.</summary>
    public Vector2 ReleasePoint { get; private set; }

    protected override void OnStart()
    {
        _canvas = Object.GetComponentInParent<Canvas>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        var hook = PlayState.HookInPlay(Runtime, ref _hook);
        if (hook is null || _canvas is null || Prefs.GetInt(LearnedKey) != 0)
        {
            Show(false);
            return;
        }
        if (hook != _levelHook) NewLevel(hook);
        if (hook.Hooking)
        {
            Prefs.SetInt(LearnedKey, 1);
            Show(false);
            return;
        }
        // One hand at a time: the tap hint of the first levels goes with the first press. And the hook is
        // taught when it is needed: a pull away from crows still in sight could leave them out of reach.
        if (hook.Walls.Count == 0 || _tapHint is { IsAlive: true } || _crowPointer is { IsAlive: true, CrowInSight: true } || _look is not { IsAlive: true } look || Camera.Main is not { } camera)
        {
            Show(false);
            return;
        }
        // A turned view moves the board: the hand starts again from where the board is now.
        bool turned = Angles.Between(camera.Transform.Rotation, _plannedView) > ReplanDegrees;
        if (_clock <= 0f || _clock >= CycleSeconds || turned)
        {
            _clock = 0f;
            _viewTurned = 0f;
            if (!TryPlanDrag(camera, hook, look))
            {
                Show(false);
                return;
            }
        }
        _clock += Time.Delta;
        Show(true);
        Animate(MathF.Min(_clock, CycleSeconds), Time.Delta);
    }

    private void NewLevel(Hook hook)
    {
        _levelHook = hook;
        _clock = 0f;
        var runtime = hook.Object.Runtime!;
        _tapHint = runtime.FindFirst<UiHandTeacher>();
        _crowPointer = runtime.FindFirst<CrowPointer>();
        _look = runtime.FindFirst<PlayerIntupRotation>();
    }

    /// <summary>
    /// Picks the nearest board in view that the hook can reach from here and works out the drag that
    /// turns the view onto it: the press on the board, the release where a real drag of that turn ends.
    /// </summary>
    private bool TryPlanDrag(Camera camera, Hook hook, PlayerIntupRotation look)
    {
        var eye = camera.Transform.Position;
        float best = float.MaxValue;
        Vector3 board = default;
        Vector2 boardPixel = default;
        var walls = hook.Walls;
        for (int i = 0; i < walls.Count; i++)
        {
            var wall = walls[i];
            if (!wall.IsAlive) continue;
            var centre = camera.WorldToScreenPoint(wall.Transform.Position);
            if (centre.Z <= 0f) continue;
            // A board half off the screen is pressed where it shows; one wholly off it is the edge pointer's.
            var pixel = PlayState.FromCanvas(_canvas!, HudSafeArea.Clamp(_canvas!, PlayState.ToCanvas(_canvas!, new Vector2(centre.X, centre.Y)), _edgeMargin));
            var ray = camera.ScreenPointToRay(pixel);
            if (!PhysicsWorld.Raycast(eye, Vector3.Normalize(ray.Direction), out var hit, hook.HookDistance) || hit.Collider != wall) continue;
            if (hit.Distance >= best || Vector3.Distance(hit.Point, hook.Transform.Position) < Hook.MinimumHookDistance) continue;
            best = hit.Distance;
            board = hit.Point;
            boardPixel = pixel;
        }
        if (best == float.MaxValue) return false;

        // The turn that puts the board under the view's centre, as the look counts it (yaw, then pitch
        // with positive down), and the drag that makes that turn: a drag right turns the view left.
        var euler = camera.Transform.EulerAngles;
        var dir = Vector3.Normalize(board - eye);
        float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * (180f / MathF.PI);
        float turnYaw = Angles.Wrap180(yaw - euler.Y);
        float turnPitch = Angles.Wrap180(pitch - euler.X);
        var perPixel = look.DragScale;
        var drag = new Vector2(-turnYaw / perPixel.X, turnPitch / perPixel.Y);

        var release = boardPixel + drag;
        // Debug runs say where the hand works, so a tester (or a test driving the window) can follow it.
        if (Runtime is { Debug: true } && (Vector2.Distance(boardPixel, PressPoint) > 0.5f || Vector2.Distance(release, ReleasePoint) > 0.5f))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"hook hint: press {boardPixel.X:F1},{boardPixel.Y:F1} release {release.X:F1},{release.Y:F1}"));
        }
        PressPoint = boardPixel;
        ReleasePoint = release;
        _from = PlayState.ToCanvas(_canvas!, PressPoint);
        _to = PlayState.ToCanvas(_canvas!, ReleasePoint);
        _boardAt = _from;
        _plannedView = camera.Transform.Rotation;
        return true;
    }

    /// <summary>
    /// Press on the board, drag, hold while the view catches up, let go, and the board rushes in. The
    /// ghost board goes where the real drag would carry the board: the view eases after the finger.
    /// </summary>
    private void Animate(float t, float dt)
    {
        var hand = _hand!;
        float down = PressSeconds + DragSeconds + HoldSeconds;
        bool pressed = t < down;
        float drag = Math.Clamp((t - PressSeconds) / DragSeconds, 0f, 1f);
        drag = drag * drag * (3f - 2f * drag);
        if (pressed) _viewTurned += (drag - _viewTurned) * MathF.Min(1f, dt * ViewEaseRate);
        var at = Vector2.Lerp(_from, _to, drag);
        float lift = pressed ? 0f : Math.Clamp((t - down) / FlySeconds, 0f, 1f);
        hand.AnchoredPosition = at + new Vector2(0f, 60f * lift);
        float scale = pressed ? 0.92f : 1f;
        hand.LocalScale = new Vector3(scale, scale, 1f);
        if (_press is { IsAlive: true } press && press.ActiveSelf != pressed) press.SetActive(pressed);

        for (int i = 0; i < _trail.Length; i++)
        {
            var dot = _trail[i];
            if (dot is not { IsAlive: true }) continue;
            bool on = pressed && drag > 0f;
            if (dot.Object.ActiveSelf != on) dot.Object.SetActive(on);
            if (on) dot.AnchoredPosition = Vector2.Lerp(_from, at, (i + 1f) / (_trail.Length + 1f));
        }

        if (_ghost is { IsAlive: true } ghost)
        {
            // The board as the view would show it: carried to the centre, then rushing in with the pull.
            float fly = pressed ? 0f : lift;
            ghost.AnchoredPosition = Vector2.Lerp(_boardAt, Vector2.Zero, _viewTurned);
            float grow = 1f + 1.6f * fly * fly;
            ghost.LocalScale = new Vector3(grow, grow, 1f);
            bool showGhost = t < down + FlySeconds;
            if (ghost.Object.ActiveSelf != showGhost) ghost.Object.SetActive(showGhost);
        }
        if (_ring is { IsAlive: true } ring)
        {
            // The ring swells as the board reaches it.
            float swell = 1f + 0.25f * Math.Clamp((_viewTurned - 0.8f) / 0.2f, 0f, 1f);
            ring.LocalScale = new Vector3(swell, swell, 1f);
        }
    }

    private void Show(bool show)
    {
        if (_hand is { IsAlive: true } h && h.Object.ActiveSelf != show) h.Object.SetActive(show);
        SetActive(_ring?.Object, show);
        SetActive(_caption, show);
        if (!show)
        {
            _clock = 0f;
            SetActive(_ghost?.Object, false);
            for (int i = 0; i < _trail.Length; i++) SetActive(_trail[i]?.Object, false);
        }
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o is { IsAlive: true } && o.ActiveSelf != active) o.SetActive(active);
    }
}
