using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>
/// While no remaining crow is in view (on the screen and not behind something), a pointer at the
/// screen's edge shows the way to the nearest one (the roster's nearest: to the player). It sits
/// where the direction to the crow meets a frame just inside the edge, its head turned toward it.
/// Hidden whenever a crow is in view, and outside play.
/// </summary>
public sealed class CrowPointer : Behaviour
{
    /// <summary>The crow's body sits this far above its origin (where the visibility ray aims).</summary>
    private static readonly Vector3 BodyOffset = new(0f, 0.8f, 0f);

    [Serialized] private RectTransform? _pointer;
    [Serialized] private RectTransform? _head;
    [Serialized] private float _edgeMargin = 90f;

    private Hook? _hook;
    private Canvas? _canvas;

    public bool Shown => _pointer is { IsAlive: true } p && p.Object.ActiveSelf;

    /// <summary>The crow pointed at while shown.</summary>
    public Transform? Target { get; private set; }

    public RectTransform? Pointer => _pointer;

    protected override void OnStart()
    {
        _canvas = Object.GetComponentInParent<Canvas>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        Target = null;
        var hook = PlayState.HookInPlay(Runtime, ref _hook);
        var roster = LevelLoop.Instance;
        var camera = Camera.Main;
        if (hook is null || camera is null || _canvas is null || roster is not { IsAlive: true } || roster.Object.Runtime != Runtime)
        {
            Show(false);
            return;
        }
        var eye = camera.Transform.Position;
        // Nearest to the player, as the roster answers the hook (its own query builds a list: not every frame).
        var player = hook.Transform.Position;
        Transform? nearest = null;
        float best = float.MaxValue;
        var birds = roster.Birds;
        for (int i = 0; i < birds.Count; i++)
        {
            var crow = birds[i];
            if (crow is not { IsAlive: true }) continue;
            var body = crow.Position + BodyOffset;
            var screen = camera.WorldToScreenPoint(body);
            if (screen.Z > 0f && screen.X >= 0f && screen.X <= camera.PixelWidth && screen.Y >= 0f && screen.Y <= camera.PixelHeight
                && Unblocked(eye, body, crow))
            {
                Show(false);
                return;
            }
            float d = Vector3.DistanceSquared(player, crow.Position);
            if (d < best)
            {
                best = d;
                nearest = crow;
            }
        }
        if (nearest is null)
        {
            Show(false);
            return;
        }
        Target = nearest;
        Place(camera, nearest.Position + BodyOffset);
        Show(true);
    }

    /// <summary>Nothing but the crow itself (or nothing at all) between the eye and its body: a crow behind a wall is not in view.</summary>
    private static bool Unblocked(Vector3 eye, Vector3 body, Transform crow)
    {
        var to = body - eye;
        float d = to.Length();
        if (d < 1e-3f || !PhysicsWorld.Raycast(eye, to / d, out var hit, d)) return true;
        return hit.Transform.IsChildOf(crow) || hit.Collider.Transform.IsChildOf(crow) || hit.Distance >= d - 0.3f;
    }

    /// <summary>Puts the pointer on the inner frame in the crow's direction as seen across the screen, its head turned toward it.</summary>
    private void Place(Camera camera, Vector3 crow)
    {
        var dir = PlayState.DirectionOnScreen(camera, crow);
        _pointer!.AnchoredPosition = PlayState.OnEdgeFrame(_canvas!, dir, _edgeMargin);
        // Only the head turns: turned images lose their rounded corners.
        if (_head is { IsAlive: true } head) head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
    }

    private void Show(bool show)
    {
        if (_pointer is { IsAlive: true } p && p.Object.ActiveSelf != show) p.Object.SetActive(show);
    }
}
