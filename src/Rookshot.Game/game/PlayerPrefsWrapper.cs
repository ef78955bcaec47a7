using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// The only code that touches the two progress keys. Reading the level clamps it into
/// 1 .. highest level reached; writing stores the value as given.
/// </summary>
public static class PlayerPrefsWrapper
{
    public static int MaxLevelReached
    {
        get => Prefs.GetInt("MaxLevelReached", 1);
        set => Prefs.SetInt("MaxLevelReached", value);
    }

    public static int Level
    {
        get
        {
            int stored = Prefs.GetInt("Level", 0);
            int max = MaxLevelReached;
            // The lower bound is tested first: with a maximum below 1 a low value still reads as 1.
            if (stored < 1) return 1;
            if (stored > max) return max;
            return stored;
        }
        set => Prefs.SetInt("Level", value);
    }

    /// <summary>
    /// The level to play and show: the level read, or 1 where it reads below 1 (a hand-edited
    /// maximum below 1 makes the reading rule give that maximum, which names no level).
    /// </summary>
    internal static int PlayedLevel => Math.Max(1, Level);

    /// <summary>One more, stopping at the largest 32-bit value instead of wrapping negative.</summary>
    internal static int Next(int value) => value == int.MaxValue ? value : value + 1;
}
