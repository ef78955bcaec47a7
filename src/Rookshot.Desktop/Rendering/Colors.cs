/*
 * Converts and combines engine colours for raylib drawing, one channel at a time.
 */
using EngineColor = Rookshot.Engine.Mathematics.Color;

namespace Rookshot.Desktop.Rendering;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(EngineColor c) =>
        new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));

    public static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Drops alpha and does not clamp: red 0.8 at scale 2 gives 1.6.
    /// </summary>
    public static System.Numerics.Vector3 Rgb(EngineColor c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);
}
