using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// The player's best for each scene, kept in prefs under keys of its own: "Stars.SCENE" (most stars,
/// 1..3), "BestShots.SCENE" (fewest shots, 1 and up) and "BestTime.SCENE" (fastest win, whole
/// seconds, 0 and up). A stored value outside its range reads as no record, told once in the log;
/// it costs only its own key, and the next win writes over it. The progress keys are never touched.
/// </summary>
public static class LevelRecords
{
    public const string StarsKeyPrefix = "Stars.";
    public const string ShotsKeyPrefix = "BestShots.";
    public const string TimeKeyPrefix = "BestTime.";

    /// <summary>A scene's best: each part null while nothing (valid) is stored for it.</summary>
    public readonly record struct Best(int? Stars, int? Shots, int? Seconds);

    /// <summary>A win as recorded: the best after it, and which parts it beat (a first record beats nothing).</summary>
    public readonly record struct Outcome(Best After, bool StarsBeaten, bool ShotsBeaten, bool TimeBeaten)
    {
        public bool AnyBeaten => StarsBeaten || ShotsBeaten || TimeBeaten;
    }

    /// <summary>The three keys of one scene, made once per scene and world.</summary>
    public sealed class Keys
    {
        internal Keys(string scene)
        {
            Scene = scene;
            Stars = StarsKeyPrefix + scene;
            Shots = ShotsKeyPrefix + scene;
            Time = TimeKeyPrefix + scene;
        }

        public string Scene { get; }
        public string Stars { get; }
        public string Shots { get; }
        public string Time { get; }
    }

    private sealed class State
    {
        public readonly Dictionary<string, Keys> Keys = new(StringComparer.Ordinal);
        // Bad values already told, per store: a picker read at every step must not repeat the line.
        public readonly HashSet<(string Key, int Value)> Told = new();
        public PrefsStore? ToldFor;
    }

    private static readonly WorldLocal<State> s_state = new(static _ => new State());

    /// <summary>The keys of a scene (the same object every time within a world).</summary>
    public static Keys For(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var keys = s_state.Value.Keys;
        if (!keys.TryGetValue(scene, out var k)) keys[scene] = k = new Keys(scene);
        return k;
    }

    public static Best Read(string scene) => Read(For(scene));

    public static Best Read(Keys keys) => new(
        Valid(keys.Stars, 1, LevelStars.Most),
        Valid(keys.Shots, 1, int.MaxValue),
        Valid(keys.Time, 0, int.MaxValue));

    /// <summary>
    /// Keeps whatever part of this win beats the stored best (and every part of a first win).
    /// A win with no shot earns nothing and is not recorded.
    /// </summary>
    public static Outcome Record(Keys keys, int stars, int shots, int seconds)
    {
        var before = Read(keys);
        if (shots <= 0) return new Outcome(before, false, false, false);
        stars = Math.Clamp(stars, 1, LevelStars.Most);
        seconds = Math.Max(0, seconds);
        bool starsBeaten = before.Stars is { } s && stars > s;
        bool shotsBeaten = before.Shots is { } n && shots < n;
        bool timeBeaten = before.Seconds is { } t && seconds < t;
        if (before.Stars is null || starsBeaten) Prefs.SetInt(keys.Stars, stars);
        if (before.Shots is null || shotsBeaten) Prefs.SetInt(keys.Shots, shots);
        if (before.Seconds is null || timeBeaten) Prefs.SetInt(keys.Time, seconds);
        var after = new Best(
            starsBeaten || before.Stars is null ? stars : before.Stars,
            shotsBeaten || before.Shots is null ? shots : before.Shots,
            timeBeaten || before.Seconds is null ? seconds : before.Seconds);
        return new Outcome(after, starsBeaten, shotsBeaten, timeBeaten);
    }

    private static int? Valid(string key, int min, int max)
    {
        if (!Prefs.HasKey(key)) return null;
        int stored = Prefs.GetInt(key);
        if (stored >= min && stored <= max) return stored;
        Tell(key, stored, min, max);
        return null;
    }

    private static void Tell(string key, int stored, int min, int max)
    {
        var state = s_state.Value;
        var store = Runtime.Current?.Prefs;
        if (!ReferenceEquals(state.ToldFor, store))
        {
            state.ToldFor = store;
            state.Told.Clear();
        }
        if (!state.Told.Add((key, stored))) return;
        string range = max == int.MaxValue ? $"{min} and up" : $"{min}..{max}";
        Log.Info($"{PrefsStore.FileName}: \"{key}\" is {stored}, outside {range}; no record kept for it");
    }
}
