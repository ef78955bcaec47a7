using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Desktop.Bot;

/// <summary>
/// Where to tap so that a shell hits a point: the slingshot turns toward the point under the finger
/// at depth 20 and launches from its muzzle at power / mass, then gravity bends the path.
/// </summary>
internal static class Ballistics
{
    public const float TapDepth = 20f;

    /// <summary>The launch direction from the muzzle that passes through <paramref name="target"/> on the low arc, or null if out of reach.</summary>
    public static Vector3? LaunchDirection(Vector3 muzzle, Vector3 target, float speed, Vector3 gravity)
    {
        float g = gravity.Length();
        var delta = target - muzzle;
        if (g < 1e-4f) return Vector3.Normalize(delta);
        // Work in the frame where gravity points straight down.
        var down = gravity / g;
        float h = -Vector3.Dot(delta, down);
        var horizontal = delta + down * h;
        float d = horizontal.Length();
        if (d < 1e-4f) return Vector3.Normalize(delta);
        float v2 = speed * speed;
        float disc = v2 * v2 - g * (g * d * d + 2f * h * v2);
        if (disc < 0f) return null;
        float tan = (v2 - MathF.Sqrt(disc)) / (g * d);
        var flat = horizontal / d;
        return Vector3.Normalize(flat - down * tan);
    }

    /// <summary>Flight time along the low arc from the muzzle to the target's horizontal distance.</summary>
    public static float FlightTime(Vector3 muzzle, Vector3 target, Vector3 direction, float speed, Vector3 gravity)
    {
        var down = gravity.LengthSquared() > 0f ? Vector3.Normalize(gravity) : -Vector3.UnitY;
        var delta = target - muzzle;
        var horizontal = delta - down * Vector3.Dot(delta, down);
        var dirFlat = direction - down * Vector3.Dot(direction, down);
        float along = dirFlat.Length() * speed;
        return along < 1e-3f ? 0f : horizontal.Length() / along;
    }

    /// <summary>
    /// The tap (viewport pixels) that fires a shell from a slingshot at <paramref name="pivot"/>, whose
    /// muzzle sits at <paramref name="muzzleLocal"/> in its frame, through <paramref name="target"/>.
    /// Null when the point cannot be reached or the tap would fall off the screen.
    /// </summary>
    public static Vector2? TapFor(Camera camera, Vector3 pivot, Vector3 muzzleLocal, Vector3 target, float speed, Vector3 gravity)
    {
        var dir = Vector3.Normalize(target - pivot);
        for (int i = 0; i < 4; i++)
        {
            var muzzle = pivot + Vector3.Transform(muzzleLocal, Angles.LookRotation(dir, Vector3.UnitY));
            if (LaunchDirection(muzzle, target, speed, gravity) is not { } d) return null;
            dir = d;
        }
        var camPos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        float along = Vector3.Dot(dir, fwd);
        if (along < 0.2f) return null;
        float s = (TapDepth - Vector3.Dot(pivot - camPos, fwd)) / along;
        var p = pivot + dir * s;
        var screen = camera.WorldToScreenPoint(p);
        if (screen.Z <= 0f) return null;
        var tap = new Vector2(screen.X, screen.Y);
        if (tap.X < 0f || tap.Y < 0f || tap.X > camera.PixelWidth || tap.Y > camera.PixelHeight) return null;
        return tap;
    }
}
