using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// One animated value: the transform at <see cref="path"/> below the animator's object ("" is the
/// object itself, "Body/Wing" a grandchild), the property moved, and keys <c>[time, x, y, z]</c>
/// in ascending time, linearly interpolated.
/// </summary>
public sealed class AnimationTrack
{
    [Serialized] public string path = "";
    [Serialized] public AnimatedProperty property;
    [Serialized] public Vector4[] keys = [];

    /// <summary>The time of the last key.</summary>
    public float Length => keys.Length == 0 ? 0f : keys[^1].X;

    /// <summary>The value at <paramref name="time"/>: held before the first key and after the last.</summary>
    public Vector3 Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return Vector3.Zero;
        if (time <= k[0].X) return Xyz(k[0]);
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].X) continue;
            var a = k[i - 1];
            var b = k[i];
            float span = b.X - a.X;
            float t = span > 0f ? (time - a.X) / span : 1f;
            return Vector3.Lerp(Xyz(a), Xyz(b), t);
        }
        return Xyz(k[^1]);
    }

    private static Vector3 Xyz(Vector4 key) => new(key.Y, key.Z, key.W);
}
