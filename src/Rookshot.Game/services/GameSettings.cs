using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.services;

/// <summary>
/// The player's settings, kept in the prefs as integers (percent, or 0/1), one set per world.
/// Reading follows the current runtime's prefs: its first read restores every key, so a missing
/// key is its default silently and a value out of range is its default with one log line.
/// Setting a value clamps it into range, stores it at once and raises <see cref="Changed"/> (to the
/// subscribers of the same world). A host that needs settings before its runtime exists restores
/// from the store it will hand to the runtime (<see cref="RuntimeOptions.Prefs"/>). With nothing
/// restored every setting reads as its default and setting one is ignored.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string LookSpeedKey = "LookSpeed";
    /// <summary>The look setting saved before "LookSpeed": percent of the tuned drag gain; read, never written.</summary>
    public const string LookSensitivityKey = "LookSensitivity";
    public const string FullScreenKey = "FullScreen";
    public const string AntiAliasingKey = "AntiAliasing";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string AimGuideKey = "AimGuide";
    public const string MutedKey = "Muted";

    public const int MinLookSpeedPercent = 25;
    // Wide enough for every old "LookSensitivity" on the aspects it was tuned for (400 % of the tuned
    // gain is about 15× holding on 9:16, 17× on 9:19).
    public const int MaxLookSpeedPercent = 1800;
    private const int MinLegacyLookPercent = 25;
    private const int MaxLegacyLookPercent = 400;

    private enum Slot { Music, Effects, Look, FullScreen, AntiAliasing, ReducedMotion, AimGuide, Muted }

    private readonly record struct Rule(string Key, int Min, int Max, int Default);

    private static readonly Rule[] s_rules =
    {
        new(MusicVolumeKey, 0, 100, 100),
        new(EffectsVolumeKey, 0, 100, 100),
        new(LookSpeedKey, MinLookSpeedPercent, MaxLookSpeedPercent, 100),
        new(FullScreenKey, 0, 1, 0),
        new(AntiAliasingKey, 0, 1, 1),
        new(ReducedMotionKey, 0, 1, 0),
        new(AimGuideKey, 0, 2, (int)AimGuideMode.Always),
        new(MutedKey, 0, 1, 0),
    };

    private sealed class State
    {
        public readonly int[] Values = Defaults();
        public PrefsStore? RestoredFrom;
        // An old "LookSensitivity" while no "LookSpeed" is saved, else -1.
        public int LegacyLook = -1;
        public Action? Changed;
    }

    private static readonly WorldLocal<State> s_state = new(static _ => new State());

    /// <summary>Raised after any setting of the current world changes (not on a restore).</summary>
    public static event Action? Changed
    {
        add => s_state.Value.Changed += value;
        remove => s_state.Value.Changed -= value;
    }

    /// <summary>Music ("Theme") volume, percent 0..100.</summary>
    public static int MusicVolume { get => Get(Slot.Music); set => Set(Slot.Music, value); }

    /// <summary>Volume of every sound but the music, percent 0..100.</summary>
    public static int EffectsVolume { get => Get(Slot.Effects); set => Set(Slot.Effects, value); }

    /// <summary>
    /// Look speed, percent 25..1800 of the gain at which a drag holds the scene (100). While a player
    /// has only the old "LookSensitivity" saved, that is what the look applies (and SETTINGS shows as
    /// its equivalent), until the setting is changed and "LookSpeed" is written.
    /// </summary>
    public static int LookSpeedPercent { get => Get(Slot.Look); set => Set(Slot.Look, value); }

    /// <summary>The old "LookSensitivity" as saved (percent of the tuned drag), while it is all the player has; else null.</summary>
    public static int? LegacyLookPercent => Restored().LegacyLook is var legacy and >= 0 ? legacy : null;

    /// <summary>
    /// The old "LookSensitivity" as a multiple of the tuned drag, while it is all the player has
    /// saved; null once "LookSpeed" is saved. The look applies it as it was meant, on any camera.
    /// </summary>
    public static float? LegacyLookSensitivity => LegacyLookPercent is { } legacy ? legacy / 100f : null;

    /// <summary>Look speed as a multiple of holding the scene, 0.25..18.</summary>
    public static float LookSpeed
    {
        get => Get(Slot.Look) / 100f;
        set => Set(Slot.Look, (int)MathF.Round(value * 100f));
    }

    public static bool FullScreen { get => Get(Slot.FullScreen) != 0; set => Set(Slot.FullScreen, value ? 1 : 0); }

    public static bool AntiAliasing { get => Get(Slot.AntiAliasing) != 0; set => Set(Slot.AntiAliasing, value ? 1 : 0); }

    /// <summary>No camera shakes or punches on hits, and no nudge of the picture for haptic pulses.</summary>
    public static bool ReducedMotion { get => Get(Slot.ReducedMotion) != 0; set => Set(Slot.ReducedMotion, value ? 1 : 0); }

    /// <summary>Every sound silenced (the audio manager's M and SOUND).</summary>
    public static bool Muted { get => Get(Slot.Muted) != 0; set => Set(Slot.Muted, value ? 1 : 0); }

    /// <summary>When a hovering pointer's shot is drawn.</summary>
    public static AimGuideMode AimGuide { get => (AimGuideMode)Get(Slot.AimGuide); set => Set(Slot.AimGuide, (int)value); }

    /// <summary>Music gain 0..1 applied at output.</summary>
    public static float MusicGain => MusicVolume / 100f;

    /// <summary>Effects gain 0..1 applied at output.</summary>
    public static float EffectsGain => EffectsVolume / 100f;

    /// <summary>The value a setting has when the prefs do not hold it; null for a key that is no setting.</summary>
    public static int? DefaultFor(string key)
    {
        foreach (var rule in s_rules)
        {
            if (rule.Key == key) return rule.Default;
        }
        return null;
    }

    /// <summary>Reads every setting from the current runtime's prefs (the program does this at start).</summary>
    public static void Restore() => Restore(Runtime.Current?.Prefs);

    /// <summary>
    /// Reads every setting of the current world from this store; with a runtime current, its own
    /// prefs are read again at the next use. Restoring from the store already in use does nothing,
    /// so a bad value is logged once.
    /// </summary>
    public static void Restore(PrefsStore? prefs) => Restore(s_state.Value, prefs);

    private static int[] Defaults()
    {
        var values = new int[s_rules.Length];
        for (int i = 0; i < values.Length; i++) values[i] = s_rules[i].Default;
        return values;
    }

    private static void Restore(State state, PrefsStore? prefs)
    {
        if (prefs is not null && ReferenceEquals(prefs, state.RestoredFrom)) return;
        state.RestoredFrom = prefs;
        var values = state.Values;
        for (int i = 0; i < s_rules.Length; i++)
        {
            var rule = s_rules[i];
            values[i] = rule.Default;
            if (prefs is null || !prefs.HasKey(rule.Key)) continue;
            int stored = prefs.GetInt(rule.Key, rule.Default);
            if (stored < rule.Min || stored > rule.Max)
            {
                // The bad value stays in the file until the player changes the setting: nothing is lost.
                Log.Info($"{PrefsStore.FileName}: \"{rule.Key}\" is {stored}, outside {rule.Min}..{rule.Max}; using {rule.Default}");
                continue;
            }
            values[i] = stored;
        }
        state.LegacyLook = -1;
        if (prefs is null || prefs.HasKey(LookSpeedKey) || !prefs.HasKey(LookSensitivityKey)) return;
        int legacy = prefs.GetInt(LookSensitivityKey, 100);
        if (legacy < MinLegacyLookPercent || legacy > MaxLegacyLookPercent)
            Log.Info($"{PrefsStore.FileName}: \"{LookSensitivityKey}\" is {legacy}, outside {MinLegacyLookPercent}..{MaxLegacyLookPercent}; using the default look speed");
        else state.LegacyLook = legacy;
    }

    private static int Get(Slot slot) => Restored().Values[(int)slot];

    private static void Set(Slot slot, int value)
    {
        var state = Restored();
        var prefs = state.RestoredFrom;
        if (prefs is null) return;
        var rule = s_rules[(int)slot];
        int clamped = Math.Clamp(value, rule.Min, rule.Max);
        if (slot == Slot.Look) state.LegacyLook = -1;
        bool same = state.Values[(int)slot] == clamped && prefs.GetInt(rule.Key, int.MinValue) == clamped;
        state.Values[(int)slot] = clamped;
        if (same) return;
        prefs.SetInt(rule.Key, clamped);
        state.Changed?.Invoke();
    }

    // A world with a runtime follows that runtime's prefs; a thread's loose one keeps what was restored.
    private static State Restored()
    {
        var state = s_state.Value;
        var current = Runtime.Current?.Prefs;
        if (current is not null && !ReferenceEquals(state.RestoredFrom, current)) Restore(state, current);
        return state;
    }
}
