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
/// the path a shell fired at that point would take and rings the crow it would kill, or else where it
/// first lands. The path is the shot's own: from where the muzzle will be once the slingshot has
/// turned, at the launch speed, stepped as the physics steps it, the shell's ball swept along each
/// step against what a shell meets (solid colliders and crows' triggers), skimming on past a surface
/// it meets, for as long as a shell lives. The buffers are made once, so the guide allocates nothing
/// while it follows the pointer.
/// </summary>
public sealed class AimGuide : Behaviour
{
    internal const float AimDepth = 20f;
    private const int MaxSteps = (int)(Rogatka.ShellLifetime / Clock.FixedDelta + 0.5f);
    private const int RingSegments = 16;
    private const int HighlightSegments = 32;
    private const string ShellTag = "Shell";
    /// <summary>The physics' friction between a shell and what it meets (both keep the physics' own default).</summary>
    private const float Friction = 0.2f;
    private const int MaxContactsPerStep = 3;
    /// <summary>A ball that has met a surface goes on this far off it, so the next sweep does not start inside it.</summary>
    private const float ContactGap = 1e-3f;
    private const float RestingSpeed = 0.5f;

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

    /// <summary>
    /// Where the shot first meets something (the crow it kills, a surface, the ground's height), or,
    /// meeting nothing, where the shell's life runs out; while <see cref="Shown"/>.
    /// </summary>
    public Vector3 Landing { get; private set; }

    /// <summary>The crow a shot fired now would kill (the first crow on its path), while <see cref="Shown"/>; else null.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>The path's points this frame, muzzle first, one per physics step.</summary>
    public ReadOnlySpan<Vector3> Path => _path is null ? ReadOnlySpan<Vector3>.Empty : _path.DrawnPositions;

    /// <summary>Whether the setting shows the guide in this level (counted from 1).</summary>
    public static bool WantedIn(int level, AimGuideMode mode) =>
        mode == AimGuideMode.Always || (mode == AimGuideMode.FirstThreeLevels && level <= 3);

    // The lines make room for the longest path and the rings now, not in play as a longer path turns up.
    protected override void OnStart()
    {
        Reserve(_path, _points.Length);
        Reserve(_mark, _ring.Length);
        Reserve(_highlight, _crowRing.Length);
    }

    private static void Reserve(LineRenderer? line, int count)
    {
        if (line is null) return;
        int drawn = line.PositionCount;
        line.PositionCount = count;
        line.PositionCount = drawn;
    }

    protected override void OnUpdate()
    {
        Target = null;
        Shown = Hovering() && Trace();
        if (_path is not null) _path.Enabled = Shown;
        if (_mark is not null) _mark.Enabled = Shown && Target is null;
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
        if (camera is null || shell?.GetComponent<Rigidbody>() is not { } body || sling.MuzzleLocal is not { } muzzleLocal || sling.LaunchSpeed is not { } speed) return false;
        var pointer = Runtime!.Input.PointerPosition;
        var target = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, AimDepth));
        var pivot = sling.Transform.Position;
        var toTarget = target - pivot;
        if (toTarget.LengthSquared() < 1e-8f) return false;
        // The slingshot turns to the point before it fires, which carries the muzzle round with it.
        var turned = Angles.LookRotation(toTarget, Vector3.UnitY);
        var position = pivot + Vector3.Transform(muzzleLocal, turned);
        var velocity = Vector3.Normalize(toTarget) * speed;
        var gravity = body.UseGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        float keep = MathF.Exp(-body.Drag * Clock.FixedDelta);
        float radius = BallRadius(shell);
        const float dt = Clock.FixedDelta;

        _points[0] = position;
        int count = 1;
        var normal = Vector3.UnitY;
        var surface = Vector3.UnitY;
        bool landed = false;
        for (int i = 0; i < MaxSteps && Target is null; i++)
        {
            // As the physics steps a body: the pull and the drag change the velocity, which then moves
            // it; a shell just launched makes its first step at the launch velocity, unpulled.
            if (i > 0) velocity = (velocity + gravity * dt) * keep;
            var move = velocity * dt;
            bool touched = false;
            for (int contact = 0; contact < MaxContactsPerStep; contact++)
            {
                float length = move.Length();
                if (length < 1e-6f) break;
                if (!PhysicsWorld.SphereCast(position, radius, move, out var hit, length, LayerMask.Everything, s_stopsShell))
                {
                    position += move;
                    break;
                }
                position += move * (hit.Distance / length);
                if ((Target = CrowOf(hit.Collider)) is not null) break;
                // A sweep that starts touching has no normal: the surface last met stands for it.
                var n = surface = hit.Distance > 0f ? hit.Normal : surface;
                touched = true;
                if (!landed)
                {
                    landed = true;
                    Landing = position;
                    normal = n;
                }
                // A shell that meets a surface does not bounce: it loses its speed into it, a little of
                // the rest to friction, and skims on (off the ground or down a wall it can still reach a crow).
                float into = Vector3.Dot(velocity, n);
                var rest = move * (1f - hit.Distance / length);
                if (into < 0f)
                {
                    velocity -= n * into;
                    float along = velocity.Length();
                    // The physics' friction takes a share of the push into the surface, never much of the speed along it.
                    float kept = along > 1e-6f ? 1f - Friction * MathF.Min(-into, along) / along : 0f;
                    velocity *= kept;
                    float restInto = Vector3.Dot(rest, n);
                    if (restInto < 0f) rest -= n * restInto;
                    rest *= kept;
                }
                position += n * ContactGap;
                move = rest;
            }
            if (Target is null && position.Y < 0f)
            {
                // No ground to meet: cut the last step where it crosses height 0.
                var from = _points[count - 1];
                float k = from.Y / MathF.Max(from.Y - position.Y, 1e-6f);
                position = from + (position - from) * k;
                _points[count++] = position;
                break;
            }
            _points[count++] = position;
            // A shell come to rest on something stays where it lies.
            if (touched && velocity.LengthSquared() < RestingSpeed * RestingSpeed) break;
        }
        if (!landed) Landing = _points[count - 1];
        _path?.PositionCount = count;
        _path?.SetPositions(_points.AsSpan(0, count));
        if (Target is not null) Landing = _points[count - 1];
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
        Circle(_ring, centre, a, b, radius);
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
        Circle(_crowRing, centre, right, up, radius);
        // A ribbon as wide on screen near as far.
        _highlight.Width = 0.02f + 0.006f * distance;
        _highlight.PositionCount = _crowRing.Length;
        _highlight.SetPositions(_crowRing);
    }

    /// <summary>A closed circle of points (the last is the first again) round a centre, in the plane of two unit axes.</summary>
    private static void Circle(Vector3[] into, Vector3 centre, Vector3 a, Vector3 b, float radius)
    {
        int segments = into.Length - 1;
        for (int i = 0; i <= segments; i++)
        {
            float angle = i * (MathF.PI * 2f / segments);
            into[i] = centre + (a * MathF.Cos(angle) + b * MathF.Sin(angle)) * radius;
        }
    }
}
