/*
 * Recomputes the whole path on each ShowTrajectory call from start point, velocity and current
 * gravity, without testing for colliders.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>Draws a predicted trajectory as a polyline, sampled every 0.1 s down to the first point below the ground.</summary>
public sealed class AimPresenter : Behaviour
{
    private const float SampleSeconds = 0.1f;

    [Serialized] private LineRenderer? _lineRenderer;
    [Serialized] private int _aimPointsCount = 100;

    public void ShowTrajectory(Vector3 origin, Vector3 speed)
    {
        if (_lineRenderer is null) return;
        int count = Math.Max(0, _aimPointsCount);
        var points = new Vector3[count];
        _lineRenderer.PositionCount = count;
        for (int i = 0; i < count; i++)
        {
            float t = i * SampleSeconds;
            var g = PhysicsWorld.Current.Gravity;
            points[i] = origin + speed * t + t * (t * g) * 0.5f;
            if (points[i].Y < 0f)
            {
                // The point below zero is kept and the unfilled rest of the array falls outside
                // the count: from height 1 at rest under gravity -10, i = 5 gives -0.25, so 6
                // points.
                _lineRenderer.PositionCount = i + 1;
                break;
            }
        }
        _lineRenderer.SetPositions(points);
    }
}
