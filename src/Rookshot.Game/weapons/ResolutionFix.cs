using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.weapons;

/// <summary>
/// Sets the main camera's vertical field of view once from the screen's height-to-width ratio,
/// on the line through two known ratios and their fields of view (extrapolated beyond them).
/// </summary>
public sealed class ResolutionFix : Behaviour
{
    private const float Ratio1 = 2.1642f, Ratio2 = 1.334f, Focal1 = 36.8228f, Focal2 = 50f;

    [Serialized] private float _defaultRatio1 = Ratio1;
    [Serialized] private float _defaultRatio2 = Ratio2;
    [Serialized] private float _defaultfocalL1 = Focal1;
    [Serialized] private float _defaultfocalL2 = Focal2;

    protected override void OnStart()
    {
        var camera = Camera.Main ?? GetComponent<Camera>();
        if (camera is null) return;
        camera.FieldOfView = FieldOfViewFor(Screen.Width, Screen.Height);
    }

    /// <summary>The vertical field of view, in degrees, for a screen of that size.</summary>
    internal float FieldOfViewFor(int width, int height) =>
        Line(width, height, _defaultRatio1, _defaultRatio2, _defaultfocalL1, _defaultfocalL2);

    /// <summary>The field of view a screen of that size gets with the construction defaults.</summary>
    public static float DefaultFieldOfViewFor(int width, int height) => Line(width, height, Ratio1, Ratio2, Focal1, Focal2);

    private static float Line(int width, int height, float ratio1, float ratio2, float focal1, float focal2)
    {
        float r = (float)height / width;
        float t = (r - ratio2) / (ratio1 - ratio2);
        return focal2 + (focal1 - focal2) * t;
    }
}
