using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>Lines for the developer: drawn only when the program runs with the debug option, otherwise ignored.</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color.White, 0f);

    /// <summary>A line in world space, shown this frame and for <paramref name="seconds"/> of real time after it.</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        if (Runtime.Current is not { Debug: true } rt) return;
        var clock = rt.Clock;
        PresentationRegistry.For(rt).AddDebugLine(
            new DebugLine(from, to, color, clock.FrameCount, clock.RealTime + Math.Max(0f, seconds)), clock.FrameCount, clock.RealTime);
    }
}
