using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// Teaches the hook in the first level that has a hookable wall: a hand presses on the nearest board
/// it can reach, drags it to the centre of the view (the scene follows the finger) and lets go. It
/// goes for good once the player has pulled themselves to a wall: the prefs flag "HookHintLearned".
/// </summary>
public sealed class HookHint : Behaviour
{
    public const string LearnedKey = "HookHintLearned";

    private const float PressSeconds = 0.35f;
    private const float DragSeconds = 1.1f;
    private const float HoldSeconds = 0.35f;
    private const float LiftSeconds = 0.5f;
    private const float CycleSeconds = PressSeconds + DragSeconds + HoldSeconds + LiftSeconds;

    [Serialized] private RectTransform? _hand;
    [Serialized] private SceneObject? _press;
    [Serialized] private float _edgeMargin = 140f;

    private readonly List<Collider> _walls = new();
    private Hook? _hook;
    private Hook? _levelHook;
    private UiHandTeacher? _tapHint;
    private Canvas? _canvas;
    private float _clock;
    private Vector2 _from;

    public bool Shown => _hand is { IsAlive: true } h && h.Object.ActiveSelf;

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
        // One hand at a time: the tap hint of the first levels goes with the first press.
        if (_walls.Count == 0 || _tapHint is { IsAlive: true } || Camera.Main is not { } camera)
        {
            Show(false);
            return;
        }
        if (_clock <= 0f || _clock >= CycleSeconds)
        {
            _clock = 0f;
            if (!TryFindBoard(camera, hook, out _from))
            {
                Show(false);
                return;
            }
        }
        _clock += Time.Delta;
        Animate(MathF.Min(_clock, CycleSeconds));
        Show(true);
    }

    private void NewLevel(Hook hook)
    {
        _levelHook = hook;
        _clock = 0f;
        _tapHint = hook.Object.Runtime!.FindFirst<UiHandTeacher>();
        _walls.Clear();
        foreach (var c in hook.Object.Runtime!.FindAll<Collider>())
        {
            if (c.Object.CompareTag(Hook.HookWallTag)) _walls.Add(c);
        }
    }

    /// <summary>The screen point (as an anchored position) of the nearest board the view can be turned onto and hooked.</summary>
    private bool TryFindBoard(Camera camera, Hook hook, out Vector2 from)
    {
        from = default;
        var eye = camera.Transform.Position;
        float best = float.MaxValue;
        Vector3 board = default;
        for (int i = 0; i < _walls.Count; i++)
        {
            var wall = _walls[i];
            if (!wall.IsAlive) continue;
            var centre = wall.Transform.Position;
            var to = centre - eye;
            float d = to.Length();
            if (d < 1e-3f || d >= best) continue;
            if (!PhysicsWorld.Raycast(eye, to / d, out var hit, hook.HookDistance) || hit.Collider != wall) continue;
            if (Vector3.Distance(hit.Point, hook.Transform.Position) < Hook.MinimumHookDistance) continue;
            best = d;
            board = hit.Point;
        }
        if (best == float.MaxValue) return false;
        var screen = camera.WorldToScreenPoint(board);
        var half = _canvas!.Size * 0.5f - new Vector2(_edgeMargin);
        var p = PlayState.ToCanvas(_canvas, new Vector2(screen.X, screen.Y));
        if (screen.Z <= 0f || MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y)
        {
            // Off the screen: start from the edge on its side, so the drag still says which way to go.
            p = PlayState.OnEdgeFrame(_canvas, PlayState.DirectionOnScreen(camera, board), _edgeMargin);
        }
        from = p;
        return true;
    }

    /// <summary>Press on the board, drag it to the centre, hold a moment, lift.</summary>
    private void Animate(float t)
    {
        var hand = _hand!;
        bool pressed = t < PressSeconds + DragSeconds + HoldSeconds;
        float drag = Math.Clamp((t - PressSeconds) / DragSeconds, 0f, 1f);
        drag = drag * drag * (3f - 2f * drag);
        var at = Vector2.Lerp(_from, Vector2.Zero, drag);
        float lift = pressed ? 0f : (t - PressSeconds - DragSeconds - HoldSeconds) / LiftSeconds;
        hand.AnchoredPosition = at + new Vector2(0f, 60f * lift);
        float scale = pressed ? 0.92f : 1f;
        hand.LocalScale = new Vector3(scale, scale, 1f);
        if (_press is { IsAlive: true } press && press.ActiveSelf != pressed) press.SetActive(pressed);
    }

    private void Show(bool show)
    {
        if (_hand is { IsAlive: true } h && h.Object.ActiveSelf != show) h.Object.SetActive(show);
        if (!show) _clock = 0f;
    }
}
