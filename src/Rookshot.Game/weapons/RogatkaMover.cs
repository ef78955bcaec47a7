using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>
/// Aims the slingshot by dragging, like pulling a rubber band: the aim moves against the finger.
/// Each press fixes a centre and a window of ±45° around the orientation at the press; a drag of a
/// quarter of the screen width reaches its edge. The camera turns along by half the angle.
/// </summary>
public sealed class RogatkaMover : Behaviour
{
    [Serialized] private Transform? _mainCamera;
    [Serialized] private List<Material>? _rogatkaMaterials;
    private float _xCenterOfTouch;
    private float _yCenterOfTouch;
    private float _startAngleY;
    private float _startAngleX;
    private float _rigthBorder;
    private float _leftBorder;
    private float _upBorder;
    private float _downBorder;
    private float _angleBorderY = 45f;
    private float _angleBorderX = 45f;

    /// <summary>The slingshot's materials as the scene gave them; the aiming does not read them.</summary>
    public IReadOnlyList<Material>? RogatkaMaterials => _rogatkaMaterials;

    /// <summary>The slingshot's target yaw and pitch of the latest held frame (before easing).</summary>
    internal Vector2 LastTarget { get; private set; }

    internal Vector4 Borders => new(_leftBorder, _rigthBorder, _downBorder, _upBorder);

    protected override void OnUpdate()
    {
        var input = InputState.Current;
        bool ours = Runtime is not { Ui.PointerOwnedByUi: true };
        if (input.PointerPressed) BeginPress(input.PointerPosition);
        if (input.PointerHeld && ours) Drag(input.PointerPosition, Screen.Width, Time.Delta);
    }

    private void BeginPress(Vector2 pointer)
    {
        _xCenterOfTouch = pointer.X;
        _yCenterOfTouch = pointer.Y;
        var euler = Transform.EulerAngles;
        _startAngleY = euler.Y;
        if (_startAngleY > 200f) _startAngleY -= 360f;
        _startAngleX = euler.X;
        if (_startAngleX > 200f) _startAngleX -= 360f;
        _rigthBorder = _startAngleY + _angleBorderY;
        _leftBorder = _startAngleY - _angleBorderY;
        _upBorder = _startAngleX + _angleBorderX;
        _downBorder = _startAngleX - _angleBorderX;
    }

    private void Drag(Vector2 pointer, int screenWidth, float delta)
    {
        var target = Target(pointer, screenWidth);
        LastTarget = target;
        float yaw = target.X, pitch = target.Y;
        Transform.Rotation = Angles.Slerp(Transform.Rotation, Angles.FromEuler(pitch, yaw, 0f), delta * 10f);
        if (_mainCamera is { IsAlive: true } camera)
        {
            camera.Rotation = Angles.Slerp(camera.Rotation, Angles.FromEuler(pitch * 0.5f, yaw * 0.5f, 0f), delta * 5f);
        }
    }

    /// <summary>The clamped target (yaw, pitch) for a pointer position, from the window fixed at the press.</summary>
    internal Vector2 Target(Vector2 pointer, int screenWidth)
    {
        // Both terms use the width, as whole-pixel quarters and halves.
        float a = screenWidth / 4;
        float b = screenWidth / 2;
        float u = (pointer.X - _xCenterOfTouch + a) / b;
        float v = (pointer.Y - _yCenterOfTouch + a) / b;
        float yaw = _leftBorder + (_rigthBorder - _leftBorder) * (1f - u);
        float pitch = _downBorder + (_upBorder - _downBorder) * v;
        yaw = Math.Clamp(yaw, -_angleBorderY, _angleBorderY);
        pitch = Math.Clamp(pitch, -_angleBorderX, _angleBorderX);
        return new Vector2(yaw, pitch);
    }
}
