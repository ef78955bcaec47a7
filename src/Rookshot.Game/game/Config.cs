/*
 * Mutable food settings, filled by LevelConfig, whose table hands out its own shared instances.
 */
namespace Rookshot.Game.game;

/// <summary>Food settings of one level.</summary>
public class Config
{
    private int _remainingFood;
    private int[]? _maxFoodPerThrow;

    public int RemainingFood
    {
        get => _remainingFood;
        set => _remainingFood = value;
    }

    /// <summary>
    /// Null until set; LevelConfig stores min then max, [1, 2] for level 1.
    /// </summary>
    public int[]? MaxFoodPerThrow
    {
        get => _maxFoodPerThrow;
        set => _maxFoodPerThrow = value;
    }
}
