using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.services;

namespace Rookshot.Game.weapons;

/// <summary>
/// Free look: dragging a finger turns the camera as if the finger dragged the scene (right turns
/// the view left, up tilts it down). Drag distances are scaled by the camera's view size over the
/// viewport, and by the player's look speed, whose default holds the scene under the finger. It
/// pauses while a hook pull runs; pitch is not limited.
/// </summary>
public sealed class PlayerIntupRotation : Behaviour
{
    private const float DefaultOrthographicSize = 5f;
    private const float FixedSensitivity = LookGain.TunedSensitivity;

    [Serialized] private Hook? _hook;
    [Serialized] private SceneObject? _camera;
    public float sensitivity = 150f;
    [Serialized] public float maxYAngle = 80f;
    public Vector2 currentRotation;
    private Vector2 _normailize;
    private bool _keyTurning;
    private Camera? _view;

    /// <summary>Degrees a held arrow key turns the view per second, before the player's look speed.</summary>
    public const float KeyTurnDegreesPerSecond = 90f;

    /// <summary>Per-pixel drag scale, set at creation.</summary>
    internal Vector2 Normalize => _normailize;

    /// <summary>
    /// Degrees the target turns per pixel of drag, the player's look speed included: what a drag
    /// really does, at any frame rate.
    /// </summary>
    public Vector2 DragScale => _normailize * (FixedSensitivity * LookGain.TunedFrameSeconds * LookFactor());

    /// <summary>
    /// The player's look speed as a multiple of the tuned gain: at 1× speed a pixel turns the view
    /// by the angle a pixel spans through the camera's real field of view.
    /// </summary>
    private float LookFactor()
    {
        if (GameSettings.LegacyLookSensitivity is { } legacy) return legacy;
        float tuned = _normailize.Y * FixedSensitivity * LookGain.TunedFrameSeconds;
        if (tuned <= 0f) return 0f;
        if (_view is not { IsAlive: true }) _view = Camera.Main ?? _camera?.GetComponent<Camera>();
        float fov = _view?.FieldOfView ?? ResolutionFix.DefaultFieldOfViewFor(Screen.Width, Screen.Height);
        return GameSettings.LookSpeed * LookGain.HoldingDegreesPerPixel(fov, Screen.Height) / tuned;
    }

    protected override void OnCreate()
    {
        float w = Screen.Width, h = Screen.Height;
        _normailize = new Vector2(CameraSizePortrait().X / w, CameraSizePortrait().Y / h);
    }

    protected override void OnUpdate()
    {
        sensitivity = FixedSensitivity;
        if (_camera is not { IsAlive: true } camera) return;
        var view = camera.Transform;
        var input = InputState.Current;
        // A drag that began on the UI is the UI's; paused, the delta time of 0 turns nothing anyway.
        bool ours = Runtime is not { Ui.PointerOwnedByUi: true };
        if (input.PointerPressed)
        {
            var euler = view.EulerAngles;
            currentRotation = new Vector2(Angles.Wrap360(euler.Y), Angles.Wrap360(euler.X));
        }
        // A phone has no keyboard: on the desktop Space is a debug key, read only in debug runs.
        if (Runtime is { Debug: true } && input.KeyPressed(Key.Space))
        {
            Log.Info(currentRotation.Y.ToString(CultureInfo.InvariantCulture));
            Log.Info(view.EulerAngles.Y.ToString(CultureInfo.InvariantCulture));
        }
        bool pulling = _hook is not null && _hook.Hooking;
        if (!pulling && TurnByKeys(input, view)) return;
        if (!input.PointerHeld || !ours || pulling) return;
        if (input.TouchCount == 0) return;
        var d = input.GetTouch(0).Delta;
        float dt = Time.Delta;
        // A pixel turns the same at any frame rate: the gain keeps the step it was tuned at.
        float gain = sensitivity * LookGain.TunedFrameSeconds * LookFactor();
        currentRotation.X -= d.X * _normailize.X * gain;
        currentRotation.Y += d.Y * _normailize.Y * gain;
        currentRotation.X = Wrap(currentRotation.X);
        currentRotation.Y = Wrap(currentRotation.Y);
        view.Rotation = Angles.Slerp(view.Rotation, Angles.FromEuler(currentRotation.Y, currentRotation.X, 0f), dt * 5f);
    }

    /// <summary>
    /// Arrow keys (and A/D/W/S, which are debug keys only in debug runs) and a pad's right stick turn the view steadily. The
    /// angles are read again from the camera when a key turn starts, as a drag does, so a pull's turn or
    /// a drag in between is not undone.
    /// </summary>
    private bool TurnByKeys(InputState input, Transform view)
    {
        bool wasd = Runtime is not { Debug: true };
        float yaw = Axis(input, Key.Right, Key.Left, wasd ? Key.D : Key.None, wasd ? Key.A : Key.None);
        float pitch = Axis(input, Key.Down, Key.Up, wasd ? Key.S : Key.None, wasd ? Key.W : Key.None);
        // The pad's right stick turns the same way, as far as it is pushed (pushed up looks up).
        var stick = input.PadLook;
        yaw = Math.Clamp(yaw + stick.X, -1f, 1f);
        pitch = Math.Clamp(pitch - stick.Y, -1f, 1f);
        if (yaw == 0f && pitch == 0f)
        {
            _keyTurning = false;
            return false;
        }
        if (!_keyTurning)
        {
            var euler = view.EulerAngles;
            currentRotation = new Vector2(Angles.Wrap360(euler.Y), Angles.Wrap360(euler.X));
            _keyTurning = true;
        }
        float step = KeyTurnDegreesPerSecond * GameSettings.LookSpeed * Time.Delta;
        if (step <= 0f) return true;
        currentRotation.X = Wrap(currentRotation.X + yaw * step);
        currentRotation.Y = Wrap(currentRotation.Y + pitch * step);
        view.Rotation = Angles.FromEuler(currentRotation.Y, currentRotation.X, 0f);
        return true;
    }

    private static float Axis(InputState input, Key plus, Key minus, Key plus2, Key minus2)
    {
        float v = 0f;
        if (input.KeyHeld(plus) || (plus2 != Key.None && input.KeyHeld(plus2))) v += 1f;
        if (input.KeyHeld(minus) || (minus2 != Key.None && input.KeyHeld(minus2))) v -= 1f;
        return v;
    }

    private static float Wrap(float v) => v - 360f * MathF.Floor(v / 360f);

    /// <summary>
    /// The main camera's view size in world units: twice the orthographic size high, as wide as the
    /// viewport's shape makes it. The portrait ratios the game was laid out for are named in the log.
    /// </summary>
    private Vector2 CameraSizePortrait()
    {
        int w = Screen.Width, h = Screen.Height;
        float s = OrthographicSize();
        if (Math.Abs(h / 16 - w / 9) <= 4) Log.Info("16:9");
        else if (Math.Abs(h / 18 - w / 9) <= 4) Log.Info("18:9");
        else if (Math.Abs(h / 19 - w / 9) <= 4) Log.Info("19:9");
        else Log.Info("Screen proportions not recognized");
        return new Vector2((s + s) * w / Math.Max(1, h), s + s);
    }

    private float OrthographicSize()
    {
        var camera = Camera.Main ?? _camera?.GetComponent<Camera>();
        return camera?.OrthographicSize ?? DefaultOrthographicSize;
    }
}
