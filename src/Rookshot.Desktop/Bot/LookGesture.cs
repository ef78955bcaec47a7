using System.Numerics;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Desktop.Bot;

/// <summary>
/// Turns the free-look camera toward a direction the way a player would: press, drag (the scene
/// follows the finger: right turns the view left, up tilts it down), hold until the view settles,
/// then lift the finger. Lifting with the view on a hookable wall throws the hook, which is how the
/// bot hooks.
/// </summary>
internal sealed class LookGesture : Gesture
{
    private const int MoveFrames = 12;
    private const int MaxHoldFrames = 150;

    private readonly Camera _camera;
    private readonly Func<Vector3?> _target;
    private readonly float _pixelsPerDegreeX;
    private readonly float _pixelsPerDegreeY;
    private readonly Vector2 _viewport;
    private Vector2 _start;
    private Vector2 _drag;
    private int _frame;
    private int _phase;
    private int _hold;
    private Quaternion _lastRotation = Quaternion.Identity;

    /// <param name="target">The world point the view centre should rest on; null ends the gesture.</param>
    public LookGesture(Camera camera, Func<Vector3?> target, Vector2 degreesPerPixel, Vector2 viewport)
    {
        _camera = camera;
        _target = target;
        _pixelsPerDegreeX = 1f / degreesPerPixel.X;
        _pixelsPerDegreeY = 1f / degreesPerPixel.Y;
        _viewport = viewport;
    }

    /// <summary>The error left when the finger was lifted, in degrees (for the caller's next plan).</summary>
    public float FinalError { get; private set; } = float.NaN;

    public override bool Emit(InputSample sample)
    {
        switch (_phase)
        {
            case 0:
                {
                    if (_target() is not { } p) return false;
                    var (dyaw, dpitch) = Needed(p);
                    // Drag right turns left: yaw falls by x pixels; drag up tilts down: pitch rises by y pixels.
                    _drag = new Vector2(-dyaw * _pixelsPerDegreeX, dpitch * _pixelsPerDegreeY);
                    float maxX = _viewport.X * 0.6f, maxY = _viewport.Y * 0.45f;
                    if (MathF.Abs(_drag.X) > maxX) _drag *= maxX / MathF.Abs(_drag.X);
                    if (MathF.Abs(_drag.Y) > maxY) _drag *= maxY / MathF.Abs(_drag.Y);
                    _start = _viewport * 0.5f - _drag * 0.5f;
                    sample.PointerPressed = true;
                    sample.PointerHeld = true;
                    sample.PointerPosition = _start;
                    _phase = 1;
                    _frame = 0;
                    return true;
                }
            case 1:
                _frame++;
                sample.PointerHeld = true;
                sample.PointerPosition = _start + _drag * MathF.Min(1f, _frame / (float)MoveFrames);
                if (_frame >= MoveFrames) _phase = 2;
                return true;
            case 2:
                {
                    sample.PointerHeld = true;
                    sample.PointerPosition = _start + _drag;
                    _hold++;
                    var p = _target();
                    float error = p is { } q ? ErrorDegrees(q) : 0f;
                    // The view eases toward the drag's target; lift once it has settled or stops moving.
                    if (error < 0.4f || _hold >= MaxHoldFrames || SettledAwayFromTarget())
                    {
                        FinalError = error;
                        _phase = 3;
                    }
                    return true;
                }
            case 3:
                sample.PointerHeld = false;
                sample.PointerReleased = true;
                sample.PointerPosition = _start + _drag;
                _phase = 4;
                return true;
            default:
                return false;
        }
    }

    private bool SettledAwayFromTarget()
    {
        var r = _camera.Transform.Rotation;
        bool still = _hold > 40 && Angles.Between(r, _lastRotation) < 0.01f;
        _lastRotation = r;
        return still;
    }

    private (float Yaw, float Pitch) Needed(Vector3 point) => Needed(_camera, point);

    /// <summary>The yaw and pitch (degrees, each within ±180) that would put the view's centre on the point.</summary>
    internal static (float Yaw, float Pitch) Needed(Camera camera, Vector3 point)
    {
        var want = Angles.ToEuler(Angles.LookRotation(point - camera.Transform.Position, Vector3.UnitY));
        var have = Angles.ToEuler(camera.Transform.Rotation);
        return (Angles.Wrap180(want.Y - have.Y), Angles.Wrap180(want.X - have.X));
    }

    private float ErrorDegrees(Vector3 point)
    {
        var dir = Vector3.Normalize(point - _camera.Transform.Position);
        float cos = Math.Clamp(Vector3.Dot(dir, _camera.Transform.Forward), -1f, 1f);
        return MathF.Acos(cos) * Angles.Rad2Deg;
    }

    public override string ToString() => $"look at {_target()}";
}
