using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.game;
using Rookshot.Game.services;

namespace Rookshot.Game.weapons;

/// <summary>
/// On the desktop the pointer can hover: while it rests over the view with no button held, this draws
/// the path a shell fired at that point would take, from the muzzle with the shot's real velocity,
/// sampled every 0.1 s up to its first hit or the ground, and rings the landing point. The buffers
/// are made once, so the guide allocates nothing while it follows the pointer.
/// </summary>
public sealed class AimGuide : Behaviour
{
    internal const float AimDepth = 20f;
    private const float SampleSeconds = 0.1f;
    private const int MaxSamples = 100;
    private const int RingSegments = 16;

    [Serialized] private Rogatka? _rogatka;
    [Serialized] private LineRenderer? _path;
    [Serialized] private LineRenderer? _mark;

    private readonly Vector3[] _points = new Vector3[MaxSamples + 1];
    private readonly Vector3[] _ring = new Vector3[RingSegments + 1];

    /// <summary>The guide is drawn this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the drawn path ends (a hit or the ground), while <see cref="Shown"/>.</summary>
    public Vector3 Landing { get; private set; }

    /// <summary>The path's points this frame, muzzle first.</summary>
    public ReadOnlySpan<Vector3> Path => _path is null ? ReadOnlySpan<Vector3>.Empty : _path.DrawnPositions;

    /// <summary>Whether the setting shows the guide in this level (counted from 1).</summary>
    public static bool WantedIn(int level, AimGuideMode mode) =>
        mode == AimGuideMode.Always || (mode == AimGuideMode.FirstThreeLevels && level <= 3);

    protected override void OnUpdate()
    {
        Shown = Hovering() && Trace();
        if (_path is not null) _path.Enabled = Shown;
        if (_mark is not null) _mark.Enabled = Shown;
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

    /// <summary>Follows the shot a release here would fire; false when nothing can be predicted.</summary>
    private bool Trace()
    {
        var sling = _rogatka!;
        var camera = Camera.Main;
        if (camera is null || sling.ShootPoint is not { IsAlive: true } muzzle || sling.ShellPrefab?.GetComponent<Rigidbody>() is not { } body) return false;
        var pointer = Runtime!.Input.PointerPosition;
        var target = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, AimDepth));
        var pivot = sling.Transform.Position;
        var toTarget = target - pivot;
        if (toTarget.LengthSquared() < 1e-8f) return false;
        // The slingshot turns to the point before it fires, which carries the muzzle round with it.
        var turned = Angles.LookRotation(toTarget, Vector3.UnitY);
        var muzzleLocal = Vector3.Transform(muzzle.Position - pivot, Quaternion.Inverse(sling.Transform.Rotation));
        var origin = pivot + Vector3.Transform(muzzleLocal, turned);
        var velocity = Vector3.Normalize(toTarget) * (sling.Power / MathF.Max(body.Mass, 1e-4f));
        var gravity = Runtime.Physics.Gravity;

        _points[0] = origin;
        int count = 1;
        var normal = Vector3.UnitY;
        bool landed = false;
        for (int i = 1; i <= MaxSamples && !landed; i++)
        {
            float t = i * SampleSeconds;
            var next = origin + velocity * t + t * (t * gravity) * 0.5f;
            var from = _points[count - 1];
            var step = next - from;
            float length = step.Length();
            if (length > 1e-5f && PhysicsWorld.Raycast(from, step / length, out var hit, length))
            {
                next = hit.Point;
                normal = hit.Normal;
                landed = true;
            }
            else if (next.Y < 0f)
            {
                // Cut the last step where it crosses the ground.
                float k = from.Y / MathF.Max(from.Y - next.Y, 1e-6f);
                next = from + step * k;
                landed = true;
            }
            _points[count++] = next;
        }
        _path?.PositionCount = count;
        _path?.SetPositions(_points.AsSpan(0, count));
        Landing = _points[count - 1];
        DrawMark(camera, normal);
        return true;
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
}
