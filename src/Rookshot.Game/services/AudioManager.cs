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

    // How far a varied play may move the pitch either way (about a semitone).
    private const float PitchSpread = 0.06f;

    private bool _muted;
    private float _musicGain = -1f, _effectsGain = -1f;

    // The varied plays draw from a source of their own, never the world's, so that a sound heard
    // or not moves none of the game's draws and a seed plays the same with sound or without.
    private uint _pitchDraws = 0x6D2B79F5u;
    private HashSet<string>? _toldUnknown;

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
        if (Find(name) is { } sound) Start(sound, 1f);
    }

    /// <summary>
    /// Like <see cref="Play"/>, a little higher or lower each time (within about a semitone), for
    /// a sound heard often, such as props breaking. The pitch is set as the play starts; the output
    /// keeps each play at the pitch it started with. A name with no entry is told once in the log.
    /// </summary>
    public void PlayVaried(string name)
    {
        if (Find(name) is { } sound)
        {
            Start(sound, 1f + PitchSpread * (2f * NextPitchDraw() - 1f));
            return;
        }
        _toldUnknown ??= new HashSet<string>(StringComparer.Ordinal);
        if (_toldUnknown.Add(name)) Log.Info($"sound: no sound named \"{name}\"; nothing plays");
    }

    private Sound? Find(string name)
    {
        if (sounds is null) return null;
        foreach (var sound in sounds)
        {
            if (sound is not null && string.Equals(sound.name, name, StringComparison.Ordinal)) return sound;
        }
        return null;
    }

    private void Start(Sound sound, float pitchScale)
    {
        if (sound.source is not { } source) return;
        source.Mute = _muted;
        source.Pitch = sound.pitch * pitchScale;
        source.Play();
    }

    /// <summary>A uniform draw in [0, 1) from the manager's own xorshift.</summary>
    private float NextPitchDraw()
    {
        uint x = _pitchDraws;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _pitchDraws = x;
        return (x >> 8) / (float)(1 << 24);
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
