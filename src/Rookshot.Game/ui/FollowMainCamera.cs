using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.ui;

/// <summary>
/// Keeps its object a little in front of the main camera, facing the way it looks. The confetti
/// lives in "Main" while each level brings its own camera, so it follows whichever camera is main.
/// </summary>
public sealed class FollowMainCamera : Behaviour
{
    [Serialized] private float _distance = 2f;

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera) return;
        var view = camera.Transform;
        Transform.Position = view.Position + Vector3.Transform(new Vector3(0f, 0f, _distance), view.Rotation);
        Transform.Rotation = view.Rotation;
    }
}
