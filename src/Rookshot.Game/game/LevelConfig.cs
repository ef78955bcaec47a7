namespace Rookshot.Game.game;

/// <summary>The fixed table of per-level food settings, levels 1 to 25.</summary>
public static class LevelConfig
{
    public static Dictionary<int, Config> LvlConfig = Build();

    /// <summary>The entry of the current level; every level past the table gets the last entry.</summary>
    public static Config GetCurrentConfig()
    {
        int level = PlayerPrefsWrapper.Level;
        int count = LvlConfig.Count;
        int key = level < 1 ? 1 : level > count ? count : level;
        return LvlConfig[key];
    }

    private static Dictionary<int, Config> Build()
    {
        var table = new Dictionary<int, Config>();
        // (first level, last level, food, per throw min, per throw max)
        (int From, int To, int Food, int Min, int Max)[] rows =
        [
            (1, 4, 10, 1, 2),
            (5, 8, 15, 1, 3),
            (9, 12, 20, 2, 3),
            (13, 16, 25, 2, 4),
            (17, 20, 30, 3, 4),
            (21, 25, 40, 4, 5),
        ];
        foreach (var (from, to, food, min, max) in rows)
        {
            for (int level = from; level <= to; level++)
            {
                table[level] = new Config { RemainingFood = food, MaxFoodPerThrow = [min, max] };
            }
        }
        return table;
    }
}
