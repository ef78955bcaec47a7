using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.ui;
using Rookshot.Game.weapons;

namespace Rookshot.Desktop.Bot;

/// <summary>
/// Plays the game as a person would. It looks at the world to decide (where the crows, the hookable
/// walls and the buttons are) but acts only through the pointer: taps and drags in viewport pixels.
/// It presses Play on the start menu, turns the view toward crows, taps where a shell will hit
/// (allowing for the arc), hooks to walls to reach crows it cannot see, and presses next level.
/// With keys only it does the same with the keyboard: Tab and Enter in the menus, the arrow keys to
/// put the view's centre where the tap would have gone, Enter to fire there, H to throw the hook.
/// </summary>
internal sealed class Autoplayer : IInputSource
{
    /// <summary>A level not won within this much game time is lost.</summary>
    public const float LevelTimeLimit = 180f;

    private readonly Func<Runtime?> _runtime;
    private readonly Dictionary<BirdOnCollision, (Vector3 Position, double Time)> _lastSeen = new();
    private readonly HashSet<Collider> _triedWalls = new();
    private Gesture? _gesture;
    private LevelLoop? _level;
    private int _shots;
    private double _levelStart;
    private int _levelNumber;
    private string _levelScene = "";
    private bool _wonReported;
    private Vector2? _lastButton;

    private readonly bool _keys;
    private readonly bool _pad;

    /// <param name="keys">Play with the keyboard alone.</param>
    /// <param name="pad">Play with a gamepad alone (the keyboard's moves made with the pad's controls).</param>
    public Autoplayer(Func<Runtime?> runtime, bool keys = false, bool pad = false)
    {
        _runtime = runtime;
        _keys = keys || pad;
        _pad = pad;
    }

    /// <summary>With ROOKSHOT_BOT_TRACE set, every decision goes to stderr (for tuning levels).</summary>
    private static readonly bool s_trace = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ROOKSHOT_BOT_TRACE"));

    private static void Trace(long frame, string what)
    {
        if (s_trace) Console.Error.WriteLine($"bot {frame}: {what}");
    }

    /// <summary>Levels won so far.</summary>
    public int WonLevels { get; private set; }

    /// <summary>The frame in which the last win was seen.</summary>
    public long LastWinFrame { get; private set; } = -1;

    /// <summary>The shots and game time of the last level won.</summary>
    public (int Shots, double Seconds) LastWin { get; private set; }

    /// <summary>Set when a level was not won in time.</summary>
    public string? Failure { get; private set; }

    public void Sample(long frame, InputSample sample)
    {
        var rt = _runtime();
        if (rt is null || Failure is not null) return;
        TrackLevel(rt, frame);
        if (_gesture is not null && _gesture.Emit(sample)) return;
        _gesture = Plan(rt, frame);
        if (_gesture is not null and not WaitGesture) Trace(frame, _gesture.ToString() ?? "");
        if (_gesture is not null && !_gesture.Emit(sample)) _gesture = null;
    }

    private Gesture? Plan(Runtime rt, long frame)
    {
        if (Failure is not null) return null;

        if (FindButton(rt, nameof(StartMenuButtons.LoadLevel)) is { } play) return TapWhenStill(rt, play);
        if (rt.FindFirst<WinMenu>() is { IsOpened: true } && FindButton(rt, nameof(WinMenu.NextLevel)) is { } next)
            return TapWhenStill(rt, next);
        if (rt.FindFirst<FailMenu>() is { IsOpened: true } && FindButton(rt, nameof(FailMenu.Restart)) is { } restart)
            return TapWhenStill(rt, restart);
        _lastButton = null;

        var monitor = GameMonitor.Instance;
        if (_level is null || !_level.IsAlive || monitor is null || monitor.IsGameEnded) return new WaitGesture(5);

        var camera = Camera.Main;
        var sling = rt.FindFirst<Rogatka>();
        var hook = rt.FindFirst<Hook>();
        if (camera is null || hook is null) return new WaitGesture(5);
        if (hook.Hooking || (sling is not null && sling.Busy)) return new WaitGesture(3);

        var crows = LiveCrows(rt);
        if (crows.Count == 0) return new WaitGesture(10);

        // A visible crow: aim the view at it if the tap would fall off the screen, else shoot.
        var camPos = camera.Transform.Position;
        BirdOnCollision? best = null;
        float bestDistance = float.MaxValue;
        foreach (var crow in crows)
        {
            var aim = AimPoint(crow);
            float d = Vector3.Distance(camPos, aim);
            if (d < bestDistance && IsVisibleFrom(camPos, crow)) { best = crow; bestDistance = d; }
        }
        if (best is not null)
        {
            Trace(frame, $"{crows.Count} crows; target {best.Object.Name} at {AimPoint(best)}, sling active {sling?.Object.ActiveInHierarchy}, tap {(sling is null ? null : ShotFor(rt, camera, sling, best))}, centre on wall {ViewCentreOnHookWall(camera, hook)}");
            if (_keys && sling is { Object.ActiveInHierarchy: true } && ShotFor(rt, camera, sling, best) is { } aim)
            {
                var through = camera.ScreenToWorldPoint(new Vector3(aim.X, aim.Y, 20f));
                if (AngleToCentre(camera, through) > KeyStep() * 0.75f) return KeyTurn(camera, through);
                _shots++;
                return new SequenceGesture(new KeyGesture(Key.Enter, 1, pad: _pad), new WaitGesture(ShotWaitFrames(sling, best)));
            }
            if (!_keys && sling is { Object.ActiveInHierarchy: true } && ShotFor(rt, camera, sling, best) is { } tap && !OnUi(rt, tap)
                && !ViewCentreOnHookWall(camera, hook))
            {
                _shots++;
                // Give the shell time to arrive before judging the shot (pull and release, then flight).
                return new SequenceGesture(new TapGesture(tap), new WaitGesture(ShotWaitFrames(sling, best)));
            }
            var target = best;
            return Look(camera, () => target.IsAlive ? AimPoint(target) : null);
        }

        // No crow in sight: hook to the wall from which most crows can be seen.
        if (ChooseWall(rt, camera, hook, crows) is { } wallPoint)
        {
            return Look(camera, () => wallPoint);
        }
        // Nothing better: look toward the nearest crow so walls in that direction come into view.
        var nearest = crows.OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, camPos)).First();
        return Look(camera, () => nearest.IsAlive ? AimPoint(nearest) : null);
    }

    private void TrackLevel(Runtime rt, long frame)
    {
        var level = LevelLoop.Instance;
        if (level is not null && level.IsAlive && level != _level)
        {
            _level = level;
            _shots = 0;
            _levelStart = rt.Clock.GameTime;
            _levelNumber = PlayerPrefsWrapper.Level;
            _levelScene = level.Object.Scene?.Name ?? "?";
            _wonReported = false;
            _triedWalls.Clear();
            _lastSeen.Clear();
        }
        var monitor = GameMonitor.Instance;
        if (_level is not null && !_wonReported && monitor is { IsGameWinned: true })
        {
            _wonReported = true;
            WonLevels++;
            LastWinFrame = frame;
            double seconds = rt.Clock.GameTime - _levelStart;
            LastWin = (_shots, seconds);
            Log.Info($"level {_levelNumber} ({_levelScene}): won, {_shots} shots, {seconds:0.0} s");
        }
        else if (_level is not null && !_wonReported && rt.Clock.GameTime - _levelStart > LevelTimeLimit)
        {
            Failure = $"level {_levelNumber} ({_levelScene}): not won within {LevelTimeLimit:0} s";
        }
        else if (_level is null && rt.Clock.GameTime > LevelTimeLimit)
        {
            // A level scene with no roster never starts: say so rather than wait for ever.
            Failure = $"no level started within {LevelTimeLimit:0} s (a level needs a LevelLoop on its crows)";
        }
    }

    /// <summary>Menus slide in; tap a button once it has stopped moving, as a person would.</summary>
    private Gesture TapWhenStill(Runtime rt, Vector2 centre)
    {
        bool still = _lastButton is { } last && Vector2.Distance(last, centre) < 0.5f;
        _lastButton = centre;
        if (!still) return new WaitGesture(6);
        _lastButton = null;
        if (!_keys) return new TapGesture(centre);
        // Tab until the focus rests on the button, then Enter.
        var button = rt.Ui.ButtonAt(centre);
        return new KeyGesture(button is not null && rt.Ui.Focused == button ? Key.Enter : Key.Tab, 1, pad: _pad);
    }

    private Gesture Look(Camera camera, Func<Vector3?> target)
    {
        // With keys, a look ends as a drag's lift does: H let go, which hooks when the centre rests on a wall.
        if (_keys) return target() is { } p ? new SequenceGesture(KeyTurn(camera, p), new KeyGesture(Key.H, 1, pad: _pad)) : new WaitGesture(1);
        // Without a free look a drag turns nothing: wait for one rather than drag blind.
        if (_runtime()?.FindFirst<PlayerIntupRotation>() is not { IsAlive: true } look) return new WaitGesture(5);
        var viewport = new Vector2(camera.PixelWidth, camera.PixelHeight);
        return new LookGesture(camera, target, DegreesPerPixel(look), viewport);
    }

    /// <summary>
    /// How far one pixel of drag turns the free look: the look's own effective scale, so the
    /// player's saved look speed cannot throw the bot's aim.
    /// </summary>
    private static Vector2 DegreesPerPixel(PlayerIntupRotation look) => look.DragScale;

    /// <summary>Degrees one frame of a held arrow key turns the view.</summary>
    private static float KeyStep() =>
        PlayerIntupRotation.KeyTurnSpeed * (Time.Delta > 0f ? Time.Delta : 1f / 60f);

    private static float AngleToCentre(Camera camera, Vector3 point)
    {
        var dir = Vector3.Normalize(point - camera.Transform.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(dir, camera.Transform.Forward), -1f, 1f)) * Angles.Rad2Deg;
    }

    /// <summary>Arrow keys held for as many frames as bring the view's centre nearest the point (a second at most).</summary>
    private Gesture KeyTurn(Camera camera, Vector3 point)
    {
        var (yaw, pitch) = LookGesture.Needed(camera, point);
        float step = KeyStep();
        int yawFrames = Math.Min(60, (int)MathF.Round(MathF.Abs(yaw) / step));
        int pitchFrames = Math.Min(60, (int)MathF.Round(MathF.Abs(pitch) / step));
        if (yawFrames == 0 && pitchFrames == 0) return new WaitGesture(1);
        return new KeyGesture(yawFrames == 0 ? Key.None : yaw > 0f ? Key.Right : Key.Left, yawFrames,
            pitchFrames == 0 ? Key.None : pitch > 0f ? Key.Down : Key.Up, pitchFrames, _pad);
    }

    private static List<BirdOnCollision> LiveCrows(Runtime rt) =>
        rt.FindAll<BirdOnCollision>().Where(c => c.IsAlive).ToList();

    private static Vector3 AimPoint(BirdOnCollision crow) => crow.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));

    private static bool IsVisibleFrom(Vector3 from, BirdOnCollision crow)
    {
        var to = AimPoint(crow);
        var dir = to - from;
        if (!PhysicsWorld.Raycast(from, Vector3.Normalize(dir), out var hit, dir.Length() + 1f)) return true;
        return hit.Transform.IsChildOf(crow.Transform) || hit.Collider.Transform.IsChildOf(crow.Transform)
            || hit.Distance >= dir.Length() - 0.3f;
    }

    private Vector2? ShotFor(Runtime rt, Camera camera, Rogatka sling, BirdOnCollision crow)
    {
        if (sling.ShootPoint is not { } muzzle || sling.MuzzleLocal is not { } muzzleLocal || sling.LaunchSpeed is not { } speed) return null;
        var pivot = sling.Transform.Position;
        var target = AimPoint(crow);
        // Lead a flying crow by its speed over the pull and the flight.
        var now = rt.Clock.GameTime;
        if (_lastSeen.TryGetValue(crow, out var seen) && now - seen.Time > 1e-3)
        {
            var velocity = (crow.Transform.Position - seen.Position) / (float)(now - seen.Time);
            float flight = 0.3f + Vector3.Distance(muzzle.Position, target) / MathF.Max(speed, 1f);
            target += velocity * flight;
        }
        _lastSeen[crow] = (crow.Transform.Position, now);
        return Ballistics.TapFor(camera, pivot, muzzleLocal, target, speed, rt.Physics.Gravity);
    }

    private static int ShotWaitFrames(Rogatka sling, BirdOnCollision crow)
    {
        float speed = sling.LaunchSpeed ?? 40f;
        float distance = Vector3.Distance(sling.Transform.Position, AimPoint(crow));
        return (int)MathF.Ceiling((0.35f + distance / MathF.Max(speed, 1f)) * 60f) + 2;
    }

    /// <summary>A press there would belong to the UI (a button, the level bar...), not to the slingshot.</summary>
    private static bool OnUi(Runtime rt, Vector2 point) => rt.Ui.IsOnUi(point);

    private static bool ViewCentreOnHookWall(Camera camera, Hook hook)
    {
        var t = camera.Transform;
        return PhysicsWorld.Raycast(t.Position, t.Forward, out var hit, hook.HookDistance)
            && hit.Transform.Object.CompareTag("HookWall") && Vector3.Distance(hit.Point, hook.Transform.Position) >= 3f;
    }

    /// <summary>The point on a reachable hookable wall from which the most crows can be seen.</summary>
    private Vector3? ChooseWall(Runtime rt, Camera camera, Hook hook, List<BirdOnCollision> crows)
    {
        var camPos = camera.Transform.Position;
        Vector3? bestPoint = null;
        Collider? bestWall = null;
        float bestScore = float.MinValue;
        foreach (var wall in hook.Walls)
        {
            if (!wall.IsAlive) continue;
            var centre = wall.Transform.Position;
            var dir = centre - camPos;
            if (dir.LengthSquared() < 1e-4f) continue;
            if (!PhysicsWorld.Raycast(camPos, Vector3.Normalize(dir), out var hit, hook.HookDistance - 0.5f)) continue;
            if (hit.Collider != wall) continue;
            if (Vector3.Distance(hit.Point, hook.Transform.Position) < 3.5f) continue;
            var landing = hook.CameraRestFor(hook.PullDestination(hit));
            int seen = crows.Count(c => IsVisibleFrom(landing, c));
            float score = seen * 100f - (_triedWalls.Contains(wall) ? 50f : 0f) - hit.Distance * 0.1f;
            if (score > bestScore) { bestScore = score; bestPoint = hit.Point; bestWall = wall; }
        }
        if (bestWall is not null) _triedWalls.Add(bestWall);
        return bestPoint;
    }

    /// <summary>The centre of a usable button bound to a method of that name, in viewport pixels.</summary>
    private static Vector2? FindButton(Runtime rt, string method)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var b in rt.FindAll<Button>())
        {
            if (!b.IsUsable || !b.OnClick.Any(m => m.Method == method)) continue;
            if (b.Transform is not RectTransform rect) continue;
            rect.GetWorldCorners(corners);
            var centre = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
            // Only once the button has slid fully onto the screen.
            if (centre.X < 0f || centre.Y < 0f || centre.X > rt.Options.ViewportWidth || centre.Y > rt.Options.ViewportHeight) continue;
            if (!b.ContainsScreenPoint(centre)) continue;
            return centre;
        }
        return null;
    }
}
