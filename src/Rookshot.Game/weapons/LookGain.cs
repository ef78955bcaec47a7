namespace Rookshot.Game.weapons;

/// <summary>
/// How far a drag turns the free look, in degrees per pixel. "Holding" is the gain at which the
/// point under the finger stays under it: one pixel at the centre of a perspective view spans
/// that angle. The tuned gain is the original drag rule run at the 60 fps it was tuned at.
/// </summary>
public static class LookGain
{
    /// <summary>The drag gain the look was tuned with, per pixel × view units per pixel × frame.</summary>
    public const float TunedSensitivity = 990f;

    /// <summary>The frame step that gain was tuned at; the drag no longer scales with the real step.</summary>
    public const float TunedFrameSeconds = 1f / 60f;

    /// <summary>The camera a look setting saved before "holding" was the default is converted against.</summary>
    public const float DefaultOrthographicSize = 5f;

    /// <summary>Degrees per pixel at which a drag holds the scene, for a vertical field of view over a viewport this tall.</summary>
    public static float HoldingDegreesPerPixel(float verticalFieldOfView, int viewportHeight)
    {
        float halfTan = MathF.Tan(verticalFieldOfView * (MathF.PI / 360f));
        return 2f * halfTan / Math.Max(1, viewportHeight) * (180f / MathF.PI);
    }

    /// <summary>Degrees per pixel of the tuned rule: the view height in world units spread over the viewport's pixels.</summary>
    public static float TunedDegreesPerPixel(float orthographicSize, int viewportHeight) =>
        2f * orthographicSize / Math.Max(1, viewportHeight) * TunedSensitivity * TunedFrameSeconds;

    /// <summary>
    /// The tuned gain as a multiple of holding for a viewport, with the default camera and the
    /// default field-of-view line: about 3.7 on 9:16, 4.4 on 9:20.
    /// </summary>
    public static float TunedOverHolding(int viewportWidth, int viewportHeight) =>
        TunedDegreesPerPixel(DefaultOrthographicSize, viewportHeight)
        / HoldingDegreesPerPixel(ResolutionFix.DefaultFieldOfViewFor(viewportWidth, viewportHeight), viewportHeight);
}
