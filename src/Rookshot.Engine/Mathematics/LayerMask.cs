namespace Rookshot.Engine.Mathematics;

/// <summary>A set of layers as a bit mask; scene data writes it as an array of layer names.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    /// <summary>What queries use when none is given: every layer but "Ignore Raycast".</summary>
    public static LayerMask DefaultQuery => new(~(1 << Layers.IgnoreRaycast));

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;

    public static LayerMask FromNames(params string[] names)
    {
        int bits = 0;
        foreach (var name in names)
        {
            int index = Layers.IndexOf(name);
            if (index < 0) throw new ArgumentException($"unknown layer \"{name}\"", nameof(names));
            bits |= 1 << index;
        }
        return new LayerMask(bits);
    }
}
