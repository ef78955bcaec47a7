using Rookshot.Engine.Core;

namespace Rookshot.Game.game;

/// <summary>Asks the host to pace the game at 60 frames per second.</summary>
public sealed class SetTargetFrameRate : Behaviour
{
    protected override void OnCreate() => Time.TargetFrameRate = 60;
}
