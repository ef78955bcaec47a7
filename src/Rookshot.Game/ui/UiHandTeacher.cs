using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Tweening;

namespace Rookshot.Game.ui;

/// <summary>A tutorial hand that sways between its start and its mirror image until the first press.</summary>
public sealed class UiHandTeacher : Behaviour
{
    protected override void OnStart()
    {
        float x0 = Transform.LocalPosition.X;
        Transform.LocalMoveXTo(-x0, 0.65f).WithEasing(Easing.Linear).WithLoops(-1, LoopMode.Yoyo);
    }

    protected override void OnUpdate()
    {
        if (InputState.Current.PointerPressed) Destroy(Object);
    }
}
