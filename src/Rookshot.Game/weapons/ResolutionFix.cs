using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>
/// Sets the main camera's vertical field of view once from the screen's height-to-width ratio,
/// on the line through two known ratios and their fields of view (extrapolated beyond them).
/// </summary>
public sealed class ResolutionFix : Behaviour
{
    [Serialized] private float _defaultRatio1 = 2.1642f;
    [Serialized] private float _defaultRatio2 = 1.334f;
    [Serialized] private float _defaultfocalL1 = 36.8228f;
    [Serialized] private float _defaultfocalL2 = 50f;

    protected override void OnStart()
    {
        var camera = Camera.Main ?? GetComponent<Camera>();
        if (camera is null) return;
        camera.FieldOfView = FieldOfViewFor(Screen.Width, Screen.Height);
    }

    /// <summary>The vertical field of view, in degrees, for a screen of that size.</summary>
    internal float FieldOfViewFor(int width, int height)
    {
        float r = (float)height / width;
        float t = (r - _defaultRatio2) / (_defaultRatio1 - _defaultRatio2);
        return _defaultfocalL2 + (_defaultfocalL1 - _defaultfocalL2) * t;
    }
}
