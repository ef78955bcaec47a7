using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>
/// Keeps the slingshot's rubber bands strung between the fork tips and the pouch: a line through
/// the given points, in order, moved to where they are each frame.
/// </summary>
public sealed class SlingshotBands : Behaviour
{
    [Serialized] private LineRenderer? _line;
    [Serialized] private Transform[] _points = [];

    protected override void OnUpdate()
    {
        if (_line is null || _points is null) return;
        if (_line.PositionCount != _points.Length) _line.PositionCount = _points.Length;
        for (int i = 0; i < _points.Length; i++)
        {
            if (_points[i] is { } p) _line.SetPosition(i, p.Position);
        }
    }
}
