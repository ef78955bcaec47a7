using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;
using Rookshot.Game.birds;

namespace Rookshot.Game.ui;

/// <summary>
/// A tutorial hand that sways between its start and its mirror image until the first press, or until
/// the crow it shows (the one nearest to it on the screen when it first shows) is dead: a shot fired
/// from the keys or a pad presses nothing, and a hand over an empty spot teaches nothing.
/// </summary>
public sealed class UiHandTeacher : Behaviour
{
    private Transform? _crow;

    /// <summary>The crow the hand shows, once chosen.</summary>
    public Transform? Crow => _crow;

    protected override void OnStart()
    {
        float x0 = Transform.LocalPosition.X;
        Transform.LocalMoveXTo(-x0, 0.65f).WithEasing(Easing.Linear).WithLoops(-1, LoopMode.Yoyo);
    }

    protected override void OnUpdate()
    {
        if (InputState.Current.PointerPressed)
        {
            Destroy(Object);
            return;
        }
        if (LevelLoop.Instance is not { IsAlive: true } roster || roster.Object.Runtime != Runtime) return;
        var birds = roster.Birds;
        if (_crow is null)
        {
            _crow = Nearest(birds);
            return;
        }
        if (!roster.Holds(_crow)) Destroy(Object);
    }

    /// <summary>The living crow in front of the view whose body is nearest to the hand on the screen.</summary>
    private Transform? Nearest(IReadOnlyList<Transform> birds)
    {
        if (Camera.Main is not { } camera) return null;
        var hand = new Vector2(Transform.Position.X, Transform.Position.Y);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < birds.Count; i++)
        {
            if (birds[i] is not { IsAlive: true } crow) continue;
            var screen = camera.WorldToScreenPoint(crow.Position + LevelLoop.CrowBody);
            if (screen.Z <= 0f) continue;
            float d = Vector2.DistanceSquared(hand, new Vector2(screen.X, screen.Y));
            if (d < bestDistance) (bestDistance, best) = (d, crow);
        }
        return best;
    }
}
