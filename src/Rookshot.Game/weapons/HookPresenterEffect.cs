using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.weapons;

/// <summary>Makes the aim marker pulse between its own size and 65 % of it, for as long as it exists.</summary>
public sealed class HookPresenterEffect : Behaviour
{
    protected override void OnStart()
    {
        Transform.ScaleTo(Transform.LocalScale.X * 0.65f, 0.5f).WithLoops(-1, LoopMode.Yoyo);
    }
}
