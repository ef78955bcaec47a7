namespace Rookshot.Engine.Mathematics;

/// <summary>
/// The table of named layers (0..31). The engine's own names are fixed; the game adds its own at
/// start-up. Scene data names layers, never their numbers.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";

    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[0] = DefaultName;
        s_names[1] = "TransparentFX";
        s_names[2] = IgnoreRaycastName;
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>Gives a free layer index a name; naming the same index the same way again is harmless.</summary>
    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "a layer index lies in 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_names)
        {
            int existing = IndexOf(name);
            if (existing >= 0 && existing != index)
                throw new ArgumentException($"layer \"{name}\" is already layer {existing}", nameof(name));
            if (s_names[index] is { } taken && taken != name)
                throw new ArgumentException($"layer {index} is already named \"{taken}\"", nameof(index));
            s_names[index] = name;
        }
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] == name) return i;
        }
        return -1;
    }

    public static string? NameOf(int index) => index is >= 0 and < 32 ? s_names[index] : null;

    public static IEnumerable<string> Names => s_names.Where(n => n is not null)!;
}
