using Rookshot.Engine.Core;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// Plays a clip. The state here (playing, position) is the engine's own, kept on real time as sound
/// runs regardless of the time scale; the host's sound output follows it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private float _volume = 1f;
    [Serialized] private float _pitch = 1f;
    [Serialized] private bool _loop;
    [Serialized] private bool _playOnCreate;
    [Serialized] private bool _mute;

    private float _gain = 1f;
    private bool _playing;
    private float _time;
    private bool _joined;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            _clip = value;
            Stop();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// 0..1, set by the game at run time (a player's volume setting): the output plays
    /// <see cref="Volume"/> × <see cref="Gain"/>, leaving the volume as the scene set it.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set => _gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the output plays: silent when muted, else volume × gain.</summary>
    public float OutputVolume => _mute ? 0f : _volume * _gain;

    /// <summary>Playback speed: 1 is as recorded, 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0.01f, 10f);
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool PlayOnCreate
    {
        get => _playOnCreate;
        set => _playOnCreate = value;
    }

    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    /// <summary>Counts calls of <see cref="Play"/>, so the host can tell a restart from a sound still playing.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start, restarting it if it is already playing. Without a clip nothing plays.</summary>
    public void Play()
    {
        if (_clip is null || _clip.FrameCount == 0) return;
        _playing = true;
        _time = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        if (_playing) StopCount++;
        End();
    }

    /// <summary>Counts stops asked for while playing (not a clip running out), so the host fades those and lets an ending clip ring out.</summary>
    internal int StopCount { get; private set; }

    private void End()
    {
        _playing = false;
        _time = 0f;
    }

    protected internal override void OnCreate()
    {
        if (_playOnCreate) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!_playing || Object.Runtime is not { } rt) return;
        if (_clip is null)
        {
            Stop();
            return;
        }
        float length = _clip.Length;
        _time += rt.Clock.UnscaledDelta * _pitch;
        if (_time < length) return;
        if (_loop && length > 0f) _time %= length;
        else End();
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        // A source on a hidden object falls silent, as a switched-off speaker would.
        if (!active) Stop();
    }

    internal override void OnAttachedLive() => PresentationRegistry.Join(this, ref _joined);

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
