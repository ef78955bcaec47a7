using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Game.services;

namespace Rookshot.Game.ui;

/// <summary>
/// The start menu's camera: a slow sway about the point it looks at, from the pose it was placed in,
/// so the scenery behind the buttons lives without pulling the eye. With reduced motion on it holds
/// that placed pose.
/// </summary>
public sealed class MenuCameraDrift : Behaviour
{
    /// <summary>The point the camera keeps looking at.</summary>
    [Serialized] private Vector3 _focus = new(0f, 1.5f, 12f);

    /// <summary>Degrees the camera swings about the focus to either side.</summary>
    [Serialized] private float _swing = 7f;

    /// <summary>Metres the camera rises and sinks.</summary>
    [Serialized] private float _rise = 0.25f;

    /// <summary>Seconds of one whole sway.</summary>
    [Serialized] private float _period = 36f;

    private Vector3 _rest;

    public Vector3 Focus => _focus;

    protected override void OnStart()
    {
        _rest = Transform.Position;
        Pose(Time.Now);
    }

    protected override void OnUpdate() => Pose(Time.Now);

    private void Pose(float now)
    {
        Vector3 at = _rest;
        if (!GameSettings.ReducedMotion && _period > 0f)
        {
            float a = MathF.PI * 2f * now / _period;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _swing * MathF.PI / 180f * MathF.Sin(a));
            // The rise runs at a different pace, so the path is an open loop, not a line.
            at = _focus + Vector3.Transform(_rest - _focus, turn) + new Vector3(0f, _rise * MathF.Sin(a * 1.5f), 0f);
        }
        Transform.Position = at;
        Transform.LookAt(_focus);
    }
}
