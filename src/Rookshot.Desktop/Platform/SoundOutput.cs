/*
 * Mirrors the engine's audio sources onto raylib voices by comparing state once per Sync rather
 * than by reacting to events. Sync first runs Follow for each registered source, which creates,
 * starts, adjusts or stops its voice, and then unloads the voices of sources that are no longer
 * alive. SoundOf converts a clip's samples on first use and caches the sound, whose data the
 * aliases share until Dispose.
 */
using Raylib_cs;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Plays the engine's audio sources through raylib: each clip becomes one sound, each source its
/// own alias of it (so volumes and pitches stay apart). The engine decides what plays; this follows
/// it once a frame. Without a sound device the game runs silent, with one log line.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Sound;
        /// <summary>
        /// The source's PlayCount as last acted on. A difference means it was played again, so
        /// several plays between two Syncs give one restart.
        /// </summary>
        public int PlayCount;
        public bool Started;
    }

    public SoundOutput()
    {
        AlsaQuiet.During(Raylib.InitAudioDevice);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Info("sound: no audio device; the game runs silent");
    }

    public bool Ready { get; }

    public void Sync(Runtime runtime)
    {
        if (!Ready) return;
        var sources = PresentationRegistry.For(runtime).AudioSources;
        for (int i = 0; i < sources.Count; i++) Follow(sources[i]);
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (source.IsAlive) continue;
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            _gone.Add(source);
        }
        foreach (var s in _gone) _voices.Remove(s);
        _gone.Clear();
    }

    private void Follow(AudioSource source)
    {
        bool wanted = source.IsPlaying && source.IsActiveAndEnabled && source.Clip is not null;
        _voices.TryGetValue(source, out var voice);
        if (!wanted)
        {
            if (voice is { Started: true })
            {
                Raylib.StopSound(voice.Sound);
                // The alias is kept for reuse; with Started cleared, the sound begins again from
                // its start even if PlayCount has not moved.
                voice.Started = false;
            }
            return;
        }
        var clip = source.Clip!;
        if (voice is null || voice.Clip != clip)
        {
            // A clip still being synthesised is heard from the frame its samples are there.
            if (!clip.IsReady) return;
            if (voice is not null)
            {
                Raylib.StopSound(voice.Sound);
                Raylib.UnloadSoundAlias(voice.Sound);
            }
            // The count is set one behind the source's, so the test below sees a change and plays
            // at once: a source at 3 gives 2 here, then 3 once started.
            voice = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)), PlayCount = source.PlayCount - 1 };
            _voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.Sound, source.OutputVolume);
        Raylib.SetSoundPitch(voice.Sound, source.Pitch);
        if (voice.PlayCount != source.PlayCount || !voice.Started)
        {
            voice.PlayCount = source.PlayCount;
            voice.Started = true;
            Raylib.PlaySound(voice.Sound);
        }
        else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            // An alias plays through once, so looping is a restart by the first Sync that finds it
            // finished.
            Raylib.PlaySound(voice.Sound);
        }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        int n = clip.Samples.Length;
        // Comes from raylib's allocator because UnloadWave below frees it.
        var data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
        // Scales to 16 bits and clamps, so samples beyond full scale saturate instead of wrapping:
        // 1.5 gives 49150 and is stored as 32767.
        for (int i = 0; i < n; i++) data[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount, // raylib 5.5 reads this field as frames per channel
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        // Aliases borrow the sample data of their clip's sound, so they go first, then the sounds,
        // and the device last.
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
