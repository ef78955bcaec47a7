using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.birds;

/// <summary>A bobbing arrow placed in a level; it goes once the player comes within 2 m of it.</summary>
public sealed class HintArrow : Behaviour
{
    private const string PlayerTag = "Player";
    private const float ReachDistance = 2f;

    private float _startLocalPosY;
    private Transform? _player;

    /// <summary>The local height the bob started from.</summary>
    internal float StartLocalPosY => _startLocalPosY;

    protected override void OnStart()
    {
        _startLocalPosY = Transform.LocalPosition.Y;
        Transform.LocalMoveYTo(2f, 0.75f).WithLoops(-1, LoopMode.Yoyo);
        _player = SceneObject.FindWithTag(PlayerTag)?.Transform;
    }

    protected override void OnUpdate()
    {
        // A level without a player has nobody to reach the arrow.
        if (_player is null) return;
        if (Vector3.Distance(Transform.Position, _player.Position) <= ReachDistance) Destroy(Object);
    }
}
