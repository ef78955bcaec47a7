namespace Rookshot.Game.birds.utils;

/// <summary>A value with a weight, for the weighted random choice.</summary>
public class ChancedPair<T>
{
    public ChancedPair(float weight, T value)
    {
        Weight = weight;
        Value = value;
    }

    public float Weight { get; }

    public T Value { get; }
}
