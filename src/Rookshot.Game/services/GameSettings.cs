using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.services;

/// <summary>
/// The player's settings, kept in the prefs as integers (percent, or 0/1). Reading follows the
/// current runtime's prefs: the first read after a runtime starts restores every key, so a missing
/// key is its default silently and a value out of range is its default with one log line.
/// Setting a value clamps it into range, stores it at once and raises <see cref="Changed"/>.
/// A host that needs settings before its runtime exists restores from the store it will hand to
/// the runtime (<see cref="RuntimeOptions.Prefs"/>). With nothing restored every setting reads as
/// its default and setting one is ignored.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string LookSensitivityKey = "LookSensitivity";
    public const string FullScreenKey = "FullScreen";
    public const string AntiAliasingKey = "AntiAliasing";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string AimGuideKey = "AimGuide";

    public const int MinLookSensitivityPercent = 25;
    public const int MaxLookSensitivityPercent = 400;

    private enum Slot { Music, Effects, Look, FullScreen, AntiAliasing, ReducedMotion, AimGuide }

    private readonly record struct Rule(string Key, int Min, int Max, int Default);

    private static readonly Rule[] s_rules =
    {
        new(MusicVolumeKey, 0, 100, 100),
        new(EffectsVolumeKey, 0, 100, 100),
        new(LookSensitivityKey, MinLookSensitivityPercent, MaxLookSensitivityPercent, 100),
        new(FullScreenKey, 0, 1, 0),
        new(AntiAliasingKey, 0, 1, 0),
        new(ReducedMotionKey, 0, 1, 0),
        new(AimGuideKey, 0, 2, (int)AimGuideMode.FirstThreeLevels),
    };

    private static readonly int[] s_values = new int[s_rules.Length];
    private static PrefsStore? s_restoredFrom;

    /// <summary>Raised after any setting changes (not on a restore).</summary>
    public static event Action? Changed;

    /// <summary>Music ("Theme") volume, percent 0..100.</summary>
    public static int MusicVolume { get => Get(Slot.Music); set => Set(Slot.Music, value); }

    /// <summary>Volume of every sound but the music, percent 0..100.</summary>
    public static int EffectsVolume { get => Get(Slot.Effects); set => Set(Slot.Effects, value); }

    /// <summary>Look sensitivity as stored, percent 25..400.</summary>
    public static int LookSensitivityPercent { get => Get(Slot.Look); set => Set(Slot.Look, value); }

    /// <summary>Look sensitivity as a multiplier of the drag, 0.25..4.</summary>
    public static float LookSensitivity
    {
        get => Get(Slot.Look) / 100f;
        set => Set(Slot.Look, (int)MathF.Round(value * 100f));
    }

    public static bool FullScreen { get => Get(Slot.FullScreen) != 0; set => Set(Slot.FullScreen, value ? 1 : 0); }

    public static bool AntiAliasing { get => Get(Slot.AntiAliasing) != 0; set => Set(Slot.AntiAliasing, value ? 1 : 0); }

    /// <summary>No camera shakes or punches on hits, and no nudge of the picture for haptic pulses.</summary>
    public static bool ReducedMotion { get => Get(Slot.ReducedMotion) != 0; set => Set(Slot.ReducedMotion, value ? 1 : 0); }

    /// <summary>When a hovering pointer's shot is drawn.</summary>
    public static AimGuideMode AimGuide { get => (AimGuideMode)Get(Slot.AimGuide); set => Set(Slot.AimGuide, (int)value); }

    /// <summary>Music gain 0..1 applied at output.</summary>
    public static float MusicGain => MusicVolume / 100f;

    /// <summary>Effects gain 0..1 applied at output.</summary>
    public static float EffectsGain => EffectsVolume / 100f;

    /// <summary>Reads every setting from the current runtime's prefs (the program does this at start).</summary>
    /// <summary>The value a setting has when the prefs do not hold it; null for a key that is no setting.</summary>
    public static int? DefaultFor(string key)
    {
        foreach (var rule in s_rules)
        {
            if (rule.Key == key) return rule.Default;
        }
        return null;
    }

    public static void Restore() => Restore(Runtime.Current?.Prefs);

    /// <summary>
    /// Reads every setting from this store; later reads and writes use it until another runtime is
    /// current. Restoring from the store already in use does nothing, so a bad value is logged once.
    /// </summary>
    public static void Restore(PrefsStore? prefs)
    {
        if (prefs is not null && ReferenceEquals(prefs, s_restoredFrom)) return;
        s_restoredFrom = prefs;
        for (int i = 0; i < s_rules.Length; i++)
        {
            var rule = s_rules[i];
            s_values[i] = rule.Default;
            if (prefs is null || !prefs.HasKey(rule.Key)) continue;
            int stored = prefs.GetInt(rule.Key, rule.Default);
            if (stored < rule.Min || stored > rule.Max)
            {
                // The bad value stays in the file until the player changes the setting: nothing is lost.
                Log.Info($"{PrefsStore.FileName}: \"{rule.Key}\" is {stored}, outside {rule.Min}..{rule.Max}; using {rule.Default}");
                continue;
            }
            s_values[i] = stored;
        }
    }

    private static int Get(Slot slot)
    {
        EnsureRestored();
        return s_values[(int)slot];
    }

    private static void Set(Slot slot, int value)
    {
        EnsureRestored();
        var prefs = s_restoredFrom;
        if (prefs is null) return;
        var rule = s_rules[(int)slot];
        int clamped = Math.Clamp(value, rule.Min, rule.Max);
        bool same = s_values[(int)slot] == clamped && prefs.GetInt(rule.Key, int.MinValue) == clamped;
        s_values[(int)slot] = clamped;
        if (same) return;
        prefs.SetInt(rule.Key, clamped);
        Changed?.Invoke();
    }

    private static void EnsureRestored()
    {
        // Between runtimes (or before the first) the store last restored stays in use.
        var current = Runtime.Current?.Prefs;
        if (current is not null && !ReferenceEquals(s_restoredFrom, current)) Restore(current);
    }
}
