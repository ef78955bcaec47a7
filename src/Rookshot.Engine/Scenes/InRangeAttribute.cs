namespace Rookshot.Engine.Scenes;

/// <summary>
/// The values a serialized number (or each component of a vector) may take in scene data. Files
/// outside the range are refused at load and by the checker, before the value can reach physics.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class InRangeAttribute : Attribute
{
    public InRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }

    /// <summary>The minimum itself is refused too: a mass or a size must be above zero.</summary>
    public bool AboveMin { get; init; }

    /// <summary>A length in the object's own space: scaled by the object and its parents, it must stay at most <see cref="Max"/> in the world too.</summary>
    public bool Scaled { get; init; }

    public bool Contains(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe() => $"{(AboveMin ? "above" : "at least")} {Format(Min)} and at most {Format(Max)}";

    private static string Format(double v) => v.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
}
