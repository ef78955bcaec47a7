using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.services;

namespace Rookshot.Game.weapons;

/// <summary>
/// On the desktop the pointer can hover: while it rests over the view with no button held, this draws
/// the path a shell fired at that point would take, rings where it ends, and rings the crow it would
/// kill. The path is the shot's own: from where the muzzle will be once the slingshot has turned, at
/// the launch speed, stepped as the physics steps it, the shell's ball swept along each step against
/// what a shell meets (solid colliders and crows' triggers), for as long as a shell lives. The
/// buffers are made once, so the guide allocates nothing while it follows the pointer.
/// </summary>
public sealed class AimGuide : Behaviour
{
    internal const float AimDepth = 20f;
    private const int MaxSteps = (int)(Rogatka.ShellLifetime / Clock.FixedDelta + 0.5f);
    private const int RingSegments = 16;
    private const int HighlightSegments = 32;
    private const string ShellTag = "Shell";

    [Serialized] private Rogatka? _rogatka;
    [Serialized] private LineRenderer? _path;
    [Serialized] private LineRenderer? _mark;
    [Serialized] private LineRenderer? _highlight;
    /// <summary>Radius of the ring round a crow, in the crow's own units (its model is about a unit tall).</summary>
    [Serialized] private float _highlightRadius = 0.6f;

    // The middle of a crow's body, in its own units.
    private static readonly Vector3 s_bodyCentre = new(0f, 0.5f, 0f);

    private readonly Vector3[] _points = new Vector3[MaxSteps + 1];
    private readonly Vector3[] _ring = new Vector3[RingSegments + 1];
    private readonly Vector3[] _crowRing = new Vector3[HighlightSegments + 1];

    // What a shell meets: anything solid but other shells, and of the triggers only those that kill.
    private static readonly Func<Collider, bool> s_stopsShell = static c => c.IsTrigger ? CrowOf(c) is not null : !c.Object.CompareTag(ShellTag);

    /// <summary>The guide is drawn this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the drawn path ends (a hit, the ground, or where the shell's life runs out), while <see cref="Shown"/>.</summary>
    public Vector3 Landing { get; private set; }

    /// <summary>The crow a shot fired now would kill (the first crow on its path), while <see cref="Shown"/>; else null.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>The path's points this frame, muzzle first, one per physics step.</summary>
    public ReadOnlySpan<Vector3> Path => _path is null ? ReadOnlySpan<Vector3>.Empty : _path.DrawnPositions;

    /// <summary>Whether the setting shows the guide in this level (counted from 1).</summary>
    public static bool WantedIn(int level, AimGuideMode mode) =>
        mode == AimGuideMode.Always || (mode == AimGuideMode.FirstThreeLevels && level <= 3);

    protected override void OnUpdate()
    {
        Target = null;
        Shown = Hovering() && Trace();
        if (_path is not null) _path.Enabled = Shown;
        if (_mark is not null) _mark.Enabled = Shown;
        if (_highlight is not null) _highlight.Enabled = Shown && Target is not null;
    }

    private bool Hovering()
    {
        if (Runtime is not { } rt || _rogatka is not { IsAlive: true } sling || !sling.Object.ActiveInHierarchy) return false;
        if (!WantedIn(PlayerPrefsWrapper.PlayedLevel, GameSettings.AimGuide)) return false;
        var input = rt.Input;
        if (input.PointerHeld || input.PointerReleased || sling.Busy || rt.Clock.FrameScale <= 0f) return false;
        var monitor = GameMonitor.Instance;
        if (monitor is { IsAlive: true } && monitor.Object.Runtime == rt && (monitor.IsGameEnded || monitor.IsOnPause)) return false;
        var p = input.PointerPosition;
        if (p.X < 0f || p.Y < 0f || p.X > rt.Options.ViewportWidth || p.Y > rt.Options.ViewportHeight) return false;
        return !rt.Ui.IsOnUi(p);
    }

    /// <summary>The crow whose trigger this is (the object told of a shell entering it), or null for any other collider.</summary>
    internal static SceneObject? CrowOf(Collider c)
    {
        if (c.Object.GetComponent<BirdOnCollision>() is not null) return c.Object;
        return c.AttachedRigidbody?.Object is { } body && body.GetComponent<BirdOnCollision>() is not null ? body : null;
    }

    /// <summary>Follows the shot a release here would fire; false when nothing can be predicted.</summary>
    private bool Trace()
    {
        var sling = _rogatka!;
        var camera = Camera.Main;
        var shell = sling.ShellPrefab;
        if (camera is null || sling.ShootPoint is not { IsAlive: true } muzzle || shell?.GetComponent<Rigidbody>() is not { } body) return false;
        var pointer = Runtime!.Input.PointerPosition;
        var target = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, AimDepth));
        var pivot = sling.Transform.Position;
        var toTarget = target - pivot;
        if (toTarget.LengthSquared() < 1e-8f) return false;
        // The slingshot turns to the point before it fires, which carries the muzzle round with it.
        var turned = Angles.LookRotation(toTarget, Vector3.UnitY);
        var muzzleLocal = Vector3.Transform(muzzle.Position - pivot, Quaternion.Inverse(sling.Transform.Rotation));
        var position = pivot + Vector3.Transform(muzzleLocal, turned);
        var velocity = Vector3.Normalize(toTarget) * (sling.Power / MathF.Max(body.Mass, 1e-4f));
        var gravity = body.UseGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        float keep = MathF.Exp(-body.Drag * Clock.FixedDelta);
        float radius = BallRadius(shell);
        const float dt = Clock.FixedDelta;

        _points[0] = position;
        int count = 1;
        var normal = Vector3.UnitY;
        for (int i = 0; i < MaxSteps; i++)
        {
            // As the physics steps a body: the pull and the drag change the velocity, which then moves it.
            velocity = (velocity + gravity * dt) * keep;
            var next = position + velocity * dt;
            var step = next - position;
            float length = step.Length();
            if (length > 1e-6f && PhysicsWorld.SphereCast(position, radius, step, out var hit, length, LayerMask.Everything, s_stopsShell))
            {
                _points[count++] = position + step * (hit.Distance / length);
                normal = hit.Normal;
                Target = CrowOf(hit.Collider);
                break;
            }
            if (next.Y < 0f)
            {
                // No ground to meet: cut the last step where it crosses height 0.
                float k = position.Y / MathF.Max(position.Y - next.Y, 1e-6f);
                _points[count++] = position + step * k;
                break;
            }
            _points[count++] = next;
            position = next;
        }
        _path?.PositionCount = count;
        _path?.SetPositions(_points.AsSpan(0, count));
        Landing = _points[count - 1];
        DrawMark(camera, normal);
        if (Target is not null) DrawHighlight(camera, Target);
        return true;
    }

    /// <summary>The shell's ball as the physics has it: the sphere's radius scaled by its largest axis.</summary>
    private static float BallRadius(SceneObject shell)
    {
        if (shell.GetComponent<SphereCollider>() is not { } sphere) return 0.01f;
        var s = shell.Transform.LossyScale;
        return MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))), 1e-3f);
    }

    /// <summary>A ring on the surface the shell lands on, as wide at any distance as a finger.</summary>
    private void DrawMark(Camera camera, Vector3 normal)
    {
        if (_mark is null) return;
        float radius = 0.15f + 0.012f * Vector3.Distance(camera.Transform.Position, Landing);
        var a = MathF.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(normal, a);
        // Lifted off the surface a little so it is not lost in it.
        var centre = Landing + normal * 0.02f;
        for (int i = 0; i <= RingSegments; i++)
        {
            float angle = i * (MathF.PI * 2f / RingSegments);
            _ring[i] = centre + (a * MathF.Cos(angle) + b * MathF.Sin(angle)) * radius;
        }
        _mark.PositionCount = _ring.Length;
        _mark.SetPositions(_ring);
    }

    /// <summary>A ring round the crow, facing the camera and set in front of it, so neither the crow nor its perch hides it.</summary>
    private void DrawHighlight(Camera camera, SceneObject crow)
    {
        if (_highlight is null) return;
        var t = crow.Transform;
        var s = t.LossyScale;
        float size = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float radius = _highlightRadius * size;
        var eye = camera.Transform.Position;
        var body = t.TransformPoint(s_bodyCentre);
        var toEye = eye - body;
        float distance = toEye.Length();
        if (distance < 1e-4f) return;
        var facing = toEye / distance;
        var centre = body + facing * MathF.Min(radius, distance * 0.5f);
        var right = MathF.Abs(facing.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) : Vector3.UnitX;
        var up = Vector3.Cross(facing, right);
        for (int i = 0; i <= HighlightSegments; i++)
        {
            float angle = i * (MathF.PI * 2f / HighlightSegments);
            _crowRing[i] = centre + (right * MathF.Cos(angle) + up * MathF.Sin(angle)) * radius;
        }
        // A ribbon as wide on screen near as far.
        _highlight.Width = 0.02f + 0.006f * distance;
        _highlight.PositionCount = _crowRing.Length;
        _highlight.SetPositions(_crowRing);
    }
}
