using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.game;

namespace Rookshot.Game.services;

/// <summary>
/// Plays the game's named sounds, one audio source per entry of <see cref="sounds"/>. The first
/// manager is kept across every scene load and starts "Theme" on its first frame; a later one
/// (its scene loaded again) removes its own object before it can restart the music.
/// M mutes and unmutes every source the manager plays; the choice is kept in the prefs.
/// The player's music volume applies to the "Theme" entry and the effects volume to every other,
/// as a gain at output, so each entry's own volume stays as the scene set it.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Prefs key of the mute choice (1 muted, 0 not).</summary>
    public const string MutedKey = GameSettings.MutedKey;

    /// <summary>The sounds, in scene order; the first entry of a name wins.</summary>
    [Serialized] public Sound[] sounds = Array.Empty<Sound>();

    private bool _muted;
    private float _musicGain = -1f, _effectsGain = -1f;

    /// <summary>The sounds the game knows; the names are the texts given to <see cref="Play"/>.</summary>
    public enum Sounds
    {
        Theme = 0,
        Success = 1,
        Win = 2,
        Jump = 3,
        SuperJump = 4,
        Fail = 5,
    }

    public static AudioManager? Instance => Singleton<AudioManager>.Instance;

    /// <summary>Whether every source of the manager is silenced; setting it stores the choice.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            // Through the settings, which read a stored value other than 0 or 1 as unmuted, with a log line.
            GameSettings.Muted = value;
            ApplyMute();
        }
    }

    protected override void OnCreate()
    {
        if (Singleton<AudioManager>.IsRival(this))
        {
            Destroy(Object);
            return;
        }
        Singleton<AudioManager>.Instance = this;
        Runtime!.Scenes.KeepAcrossLoads(Object);

        _muted = GameSettings.Muted;
        if (sounds is null) return;
        foreach (var sound in sounds)
        {
            if (sound is null) continue;
            var source = Object.AddComponent<AudioSource>();
            sound.source = source;
            source.Clip = sound.clip;
            source.Volume = sound.volume;
            source.Pitch = sound.pitch;
            source.Loop = sound.loop;
            source.Mute = _muted;
        }
        ApplyGains();
    }

    protected override void OnStart() => Play(nameof(Sounds.Theme));

    protected override void OnUpdate()
    {
        if (InputState.Current.KeyPressed(Key.M)) Muted = !_muted;
        // Followed every frame, so a volume set anywhere is heard at once.
        if (GameSettings.MusicGain != _musicGain || GameSettings.EffectsGain != _effectsGain) ApplyGains();
    }

    protected override void OnDestroy()
    {
        if (Singleton<AudioManager>.Instance == this) Singleton<AudioManager>.Instance = null;
    }

    /// <summary>Starts (or restarts from the beginning) the source of the first entry with this exact name.</summary>
    public void Play(string name)
    {
        if (sounds is null) return;
        foreach (var sound in sounds)
        {
            if (sound is null || !string.Equals(sound.name, name, StringComparison.Ordinal)) continue;
            if (sound.source is { } source)
            {
                source.Mute = _muted;
                source.Play();
            }
            return;
        }
    }

    private void ApplyGains()
    {
        float music = _musicGain = GameSettings.MusicGain, effects = _effectsGain = GameSettings.EffectsGain;
        if (sounds is null) return;
        foreach (var sound in sounds)
        {
            if (sound?.source is not { } source) continue;
            source.Gain = string.Equals(sound.name, nameof(Sounds.Theme), StringComparison.Ordinal) ? music : effects;
        }
    }

    private void ApplyMute()
    {
        if (sounds is null) return;
        foreach (var sound in sounds)
        {
            if (sound?.source is { } source) source.Mute = _muted;
        }
    }
}
