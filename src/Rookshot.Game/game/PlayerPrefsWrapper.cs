using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// The only code that touches the two progress keys. Reading the level clamps it into
/// 1 .. highest level reached; writing stores the value as given. A highest level stored below 1
/// (only a hand edit makes one) reads as 1, told once in the log, so counting starts again from 1.
/// </summary>
public static class PlayerPrefsWrapper
{
    private const string MaxLevelReachedKey = "MaxLevelReached";

    // The low maximum last told, per world, so a value read every frame is logged once.
    private sealed class Told
    {
        public PrefsStore? Store;
        public int Value;
    }

    private static readonly WorldLocal<Told> s_told = new(static _ => new Told());

    public static int MaxLevelReached
    {
        get
        {
            int stored = Prefs.GetInt(MaxLevelReachedKey, 1);
            if (stored >= 1) return stored;
            TellLowMaximum(stored);
            return 1;
        }
        set => Prefs.SetInt(MaxLevelReachedKey, value);
    }

    public static int Level
    {
        get
        {
            int stored = Prefs.GetInt("Level", 0);
            int max = MaxLevelReached;
            if (stored < 1) return 1;
            if (stored > max) return max;
            return stored;
        }
        set => Prefs.SetInt("Level", value);
    }

    /// <summary>The level to play and show: the level read (never below 1).</summary>
    internal static int PlayedLevel => Math.Max(1, Level);

    /// <summary>One more, stopping at the largest 32-bit value instead of wrapping negative.</summary>
    internal static int Next(int value) => value == int.MaxValue ? value : value + 1;

    private static void TellLowMaximum(int stored)
    {
        var told = s_told.Value;
        var store = Runtime.Current?.Prefs;
        if (ReferenceEquals(told.Store, store) && told.Value == stored) return;
        told.Store = store;
        told.Value = stored;
        Log.Info($"{PrefsStore.FileName}: \"{MaxLevelReachedKey}\" is {stored}, below 1; using 1");
    }
}
