using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;
using Rookshot.Game.ui;

namespace Rookshot.Game.weapons;

/// <summary>
/// Keeps the camera over the player horizontally, at the offset they had at the start, without
/// ever changing its height; and has a move to an end-of-level view.
/// </summary>
public sealed class CameraController : Behaviour
{
    private const float EndFieldOfView = 90f;
    private const float EndMoveSeconds = 1f;

    [Serialized] private Transform? _playerTransfotm;
    [Serialized] private Transform? _endCameraTransform;
    private float _offsetZ;
    private float _offsetX;
    private float _offsetY;
    private bool _needToFallowPlayer = true;

    internal Vector3 Offsets => new(_offsetX, _offsetY, _offsetZ);

    internal bool Following => _needToFallowPlayer;

    protected override void OnStart() => CalculateStartOffsets();

    /// <summary>
    /// Where following brings the camera to rest once the player stands still at this point: at the
    /// start offset, at the camera's own height; where the camera is now when it does not follow.
    /// </summary>
    public Vector3 RestPositionFor(Vector3 player)
    {
        var current = Transform.Position;
        if (_playerTransfotm is not { IsAlive: true } || !_needToFallowPlayer) return current;
        return new Vector3(player.X - _offsetX, current.Y, player.Z - _offsetZ);
    }

    protected override void OnUpdate()
    {
        if (_playerTransfotm is not { IsAlive: true } player || !_needToFallowPlayer) return;
        var p = player.Position;
        var current = Transform.Position;
        var target = new Vector3(p.X - _offsetX, current.Y, p.Z - _offsetZ);
        Transform.Position = current + (target - current) * MathF.Min(1f, 2f * Time.Delta);
    }

    private void CalculateStartOffsets()
    {
        if (_playerTransfotm is null) return;
        var p = _playerTransfotm.Position;
        var c = Transform.Position;
        _offsetZ = p.Z - c.Z;
        _offsetX = p.X - c.X;
        _offsetY = p.Y - c.Y;
    }

    public void EndGame(Transform looakAt)
    {
        ArgumentNullException.ThrowIfNull(looakAt);
        _needToFallowPlayer = false;
        var camera = Camera.Main;
        if (camera is not null) camera.FieldOfView = EndFieldOfView;
        if (_endCameraTransform is null) return;
        var end = _endCameraTransform.Position;
        var hlper = new SceneObject("hlper");
        hlper.Transform.Position = end;
        hlper.Transform.LookAt(looakAt.Position + looakAt.Up * 2f);
        Transform.MoveTo(end, EndMoveSeconds);
        Transform.RotateTo(hlper.Transform.Rotation, EndMoveSeconds);
    }

    internal void FireConfitti()
    {
        Object.GetComponentInChildren<UIeffects>()?.FireConfeti();
    }
}
