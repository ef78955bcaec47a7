using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// The values scene data may hold beyond their types, shared by the reader (at load), the checker
/// and the schema: every number finite, the ranges written on fields, non-zero bounded scales, and
/// counts far above any real level, so that no file can hang the reader or crash physics.
/// </summary>
public static class SceneRules
{
    /// <summary>Objects one file may describe (its own, not those its templates bring).</summary>
    public const int MaxObjects = 10_000;

    /// <summary>Objects one file may build, its templates' copies included (templates placing templates multiply).</summary>
    public const int MaxBuiltObjects = 100_000;

    public const int MaxComponents = 64;

    /// <summary>Items of one array value (lists, keyframes, layer masks).</summary>
    public const int MaxItems = 4_096;

    /// <summary>Largest size of a scale component; zero is refused too (it collapses colliders).</summary>
    public const float MaxScale = 1e6f;

    /// <summary>Largest file read, so a runaway file cannot exhaust memory.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Each component of a colour (red, green, blue, alpha): what the renderer can show.</summary>
    public static readonly InRangeAttribute ColourRange = new(0, 1);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.FieldInfo, InRangeAttribute?> s_ranges = new();

    /// <summary>The range written on a field, or null (looked up once per field: every value read asks).</summary>
    public static InRangeAttribute? RangeOf(System.Reflection.FieldInfo field) =>
        s_ranges.GetOrAdd(field, static f => (InRangeAttribute?)Attribute.GetCustomAttribute(f, typeof(InRangeAttribute)));

    /// <summary>What is wrong with a value read for a field, or null when it may be used.</summary>
    internal static string? Check(SerializedMember member, object? value)
    {
        var range = RangeOf(member.Field);
        if (range is null) return null;
        switch (value)
        {
            case float f: return Outside(range, f, "");
            case double d: return Outside(range, d, "");
            case int i: return Outside(range, i, "");
            case Vector3 v: return Outside(range, v.X, "x") ?? Outside(range, v.Y, "y") ?? Outside(range, v.Z, "z");
            case Vector2 v: return Outside(range, v.X, "x") ?? Outside(range, v.Y, "y");
            default: return null;
        }
    }

    /// <summary>What is wrong with one component of a colour, or null.</summary>
    internal static string? CheckColour(float component) => Outside(ColourRange, component, "");

    /// <summary>What is wrong with an object's scale, or null.</summary>
    public static string? CheckScale(Vector3 scale)
    {
        foreach (var (c, axis) in new[] { (scale.X, "x"), (scale.Y, "y"), (scale.Z, "z") })
        {
            if (c == 0f) return $"scale {axis} is 0 (an object needs a size on every axis)";
            if (Math.Abs(c) > MaxScale) return $"scale {axis} is {c:G4}, beyond {MaxScale:G4}";
        }
        return null;
    }

    /// <summary>
    /// What is wrong with the world size of an object's scaled lengths (a collider's size times the
    /// scales above it), or null: each may be in range alone and still make a shape physics refuses.
    /// </summary>
    internal static string? CheckWorldSize(SceneObject obj, float worldScale)
    {
        foreach (var c in obj.Components)
        {
            foreach (var m in SerializedMembers.Of(c.GetType()))
            {
                if (RangeOf(m.Field) is not { Scaled: true } range) continue;
                double length = m.Get(c) switch
                {
                    float f => Math.Abs(f),
                    Vector3 v => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z))),
                    _ => 0,
                };
                double world = length * worldScale;
                if (world > range.Max)
                    return $"{c.GetType().Name}.{m.Name} of {length:G4} at a scale of {worldScale:G4} is {world:G4} m in the world, beyond {range.Max:G4}";
            }
        }
        return null;
    }

    private static string? Outside(InRangeAttribute range, double value, string axis) =>
        range.Contains(value) ? null
            : $"{(axis.Length > 0 ? axis + " is " : "")}{value.ToString("G6", System.Globalization.CultureInfo.InvariantCulture)}, must be {range.Describe()}";
}
