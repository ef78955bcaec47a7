using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Audio;

/// <summary>
/// Turns the engine's audio sources into mixer commands, once a frame on the game thread: a new play
/// (by its play count), a stop, a volume or pitch the source changed, a source gone from the world.
/// A clip still being synthesised is heard from the frame its samples are there. A frame that
/// changes nothing posts nothing, so the mixer hears the same whatever the frame rate.
/// </summary>
public sealed class AudioSourceFeed
{
    private readonly Mixer _mixer;
    private readonly Dictionary<AudioSource, Tracked> _sources = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new(64);
    private int _nextId;
    private int _sync;

    private sealed class Tracked
    {
        public int Id;
        public int Seen;
        public AudioClip? Clip;
        public int PlayCount, StopCount;
        public bool Sounding;
        public float Volume, Pitch;
    }

    public AudioSourceFeed(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _mixer = mixer;
    }

    public void Sync(Runtime runtime)
    {
        int sync = ++_sync;
        var sources = PresentationRegistry.For(runtime).AudioSources;
        for (int i = 0; i < sources.Count; i++) Follow(sources[i], sync);
        foreach (var (source, t) in _sources)
        {
            if (t.Seen == sync) continue;
            // Removed from the world: it no longer plays.
            if (t.Sounding) _mixer.Stop(t.Id);
            _gone.Add(source);
        }
        for (int i = 0; i < _gone.Count; i++) _sources.Remove(_gone[i]);
        _gone.Clear();
    }

    private void Follow(AudioSource source, int sync)
    {
        if (!_sources.TryGetValue(source, out var t))
        {
            // First seen: whatever it played before counts from here.
            t = new Tracked { Id = _nextId++, PlayCount = source.PlayCount - 1, StopCount = source.StopCount };
            _sources.Add(source, t);
        }
        t.Seen = sync;
        var clip = source.Clip;
        bool wanted = source.IsPlaying && source.IsActiveAndEnabled && clip is not null;
        bool stopped = source.StopCount != t.StopCount;
        t.StopCount = source.StopCount;
        if (!wanted)
        {
            // A clip that ran out rings out on its voice; a stop fades it.
            if (t.Sounding && (stopped || clip != t.Clip || !source.IsActiveAndEnabled)) _mixer.Stop(t.Id);
            t.Sounding = false;
            return;
        }
        if (!clip!.IsReady) return;
        float volume = source.OutputVolume, pitch = source.Pitch;
        if (source.PlayCount != t.PlayCount || !t.Sounding || clip != t.Clip)
        {
            t.PlayCount = source.PlayCount;
            t.Clip = clip;
            t.Sounding = true;
            t.Volume = volume;
            t.Pitch = pitch;
            _mixer.Play(t.Id, clip, volume, pitch, source.Loop);
            return;
        }
        if (volume != t.Volume)
        {
            t.Volume = volume;
            _mixer.SetVolume(t.Id, volume);
        }
        if (pitch != t.Pitch)
        {
            t.Pitch = pitch;
            _mixer.SetPitch(t.Id, pitch);
        }
    }
}
