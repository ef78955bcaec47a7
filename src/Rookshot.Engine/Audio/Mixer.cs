using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Audio;

/// <summary>
/// The game's one mixer. The game thread posts what each source should do (<see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="SetVolume"/>, <see cref="SetPitch"/>); the audio thread calls
/// <see cref="Render"/> for every buffer the device wants, which takes the commands posted so far,
/// plays every voice (resampled linearly to the output rate, at unity gain on both channels for a
/// mono clip), sums them and limits the sum. Loops wrap inside the voice, sample-exactly, so a slow
/// game frame never reaches the music.
/// </summary>
/// <remarks>
/// Nothing is allocated after construction, on either thread. A source played again while it still
/// sounds starts on a fresh voice; the earlier play fades out on its own over <see cref="FadeSeconds"/>.
/// At most <see cref="VoicesPerClip"/> voices play one clip: a further play makes the oldest of them
/// give way, fading out the same way, or dropping at once if it has not sounded yet (plays of one
/// buffer start on the same sample, so a burst is heard as its last few). With every voice taken the
/// quietest fading one, else the oldest one-shot, else the oldest of all is taken.
/// </remarks>
public sealed class Mixer
{
    public const int VoicesPerClip = 4;
    public const float FadeSeconds = 0.005f;

    /// <summary>The limiter's ceiling: 1.1 dB under full scale, a margin over −1 dBTP for the meter's own interpolation.</summary>
    public const float Ceiling = 0.88f;

    private readonly MixerCommandQueue _commands;
    private readonly Voice[] _voices;
    private readonly PeakLimiter _limiter;
    private readonly float _fadeFrames;
    private long _started;

    private struct Voice
    {
        public bool Active;
        public int Source; // -1 once it no longer answers to its source (restarted, given way)
        public AudioClip? Clip;
        public float[]? Samples;
        public int Channels;
        public int FrameCount;
        public double Position; // clip frames
        public double Rate; // clip rate over output rate
        public double Step; // rate × pitch
        public bool Loop;
        public float Gain, Target, Ramp;
        public bool Stopping;
        public bool Sounded;
        public long Order;
    }

    public Mixer(int sampleRate = 48000, int voices = 32, int commandCapacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voices);
        SampleRate = sampleRate;
        _voices = new Voice[voices];
        _commands = new MixerCommandQueue(commandCapacity);
        _limiter = new PeakLimiter(sampleRate, Ceiling);
        _fadeFrames = Math.Max(1f, FadeSeconds * sampleRate);
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames the limiter holds the output back.</summary>
    public int Latency => _limiter.Latency;

    /// <summary>Commands lost to a full queue (none, unless the audio thread stops rendering).</summary>
    public int DroppedCommands => _commands.Dropped;

    /// <summary>The limiter's gain on the last frame put out (1: untouched).</summary>
    public float LimiterGain => _limiter.Gain;

    /// <summary>Voices sounding or fading, as of the last <see cref="Render"/> (audio thread).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
            return n;
        }
    }

    /// <summary>Voices of <paramref name="clip"/> as of the last <see cref="Render"/>: playing in full, and fading out.</summary>
    public (int Playing, int Fading) VoicesOf(AudioClip clip)
    {
        int playing = 0, fading = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Clip != clip) continue;
            if (v.Stopping) fading++;
            else playing++;
        }
        return (playing, fading);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from its start for <paramref name="source"/> (any number the
    /// caller keeps for one source). The clip's samples must be ready: they are read here.
    /// </summary>
    public void Play(int source, AudioClip clip, float volume, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _commands.TryPost(new MixerCommand
        {
            Kind = MixerCommandKind.Play, Source = source, Clip = clip, Samples = clip.Samples,
            Volume = volume, Pitch = pitch, Loop = loop,
        });
    }

    /// <summary>Fades the source's voice out.</summary>
    public void Stop(int source) => _commands.TryPost(new MixerCommand { Kind = MixerCommandKind.Stop, Source = source });

    /// <summary>Ramps the source's voice to <paramref name="volume"/> over <see cref="FadeSeconds"/>.</summary>
    public void SetVolume(int source, float volume) =>
        _commands.TryPost(new MixerCommand { Kind = MixerCommandKind.SetVolume, Source = source, Volume = volume });

    /// <summary>Sets the pitch of the source's voice from the next buffer on.</summary>
    public void SetPitch(int source, float pitch) =>
        _commands.TryPost(new MixerCommand { Kind = MixerCommandKind.SetPitch, Source = source, Pitch = pitch });

    /// <summary>Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the next frames. Audio thread.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        while (_commands.TryTake(out var c)) Apply(in c);
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active) Mix(ref _voices[i], interleavedStereo, frames);
        }
        _limiter.Process(interleavedStereo[..(frames * 2)]);
    }

    private void Apply(in MixerCommand c)
    {
        switch (c.Kind)
        {
            case MixerCommandKind.Play:
                Start(in c);
                break;
            case MixerCommandKind.Stop:
                for (int i = 0; i < _voices.Length; i++)
                {
                    if (_voices[i].Active && _voices[i].Source == c.Source) FadeOut(ref _voices[i]);
                }
                break;
            case MixerCommandKind.SetVolume:
                for (int i = 0; i < _voices.Length; i++)
                {
                    ref var v = ref _voices[i];
                    if (v.Active && v.Source == c.Source && !v.Stopping) RampTo(ref v, Volume(c.Volume));
                }
                break;
            case MixerCommandKind.SetPitch:
                for (int i = 0; i < _voices.Length; i++)
                {
                    ref var v = ref _voices[i];
                    if (v.Active && v.Source == c.Source) v.Step = v.Rate * Pitch(c.Pitch);
                }
                break;
        }
    }

    private void Start(in MixerCommand c)
    {
        var samples = c.Samples!;
        int channels = c.Clip!.Channels;
        int frameCount = samples.Length / channels;
        if (frameCount == 0) return;
        // The source's earlier play, if it still sounds, goes its own way.
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.Source == c.Source) GiveWay(ref v);
        }
        int playing = 0, oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Stopping || v.Clip != c.Clip) continue;
            playing++;
            if (oldest < 0 || v.Order < _voices[oldest].Order) oldest = i;
        }
        if (playing >= VoicesPerClip) GiveWay(ref _voices[oldest]);

        ref var voice = ref _voices[FreeVoice()];
        double rate = (double)c.Clip.SampleRate / SampleRate;
        float gain = Volume(c.Volume);
        voice = new Voice
        {
            Active = true, Source = c.Source, Clip = c.Clip, Samples = samples, Channels = channels,
            FrameCount = frameCount, Rate = rate, Step = rate * Pitch(c.Pitch), Loop = c.Loop,
            Gain = gain, Target = gain, Order = _started++,
        };
    }

    private void GiveWay(ref Voice v)
    {
        v.Source = -1;
        // Not a sample of it heard yet: nothing to fade.
        if (!v.Sounded) v = default;
        else FadeOut(ref v);
    }

    private void FadeOut(ref Voice v)
    {
        v.Stopping = true;
        RampTo(ref v, 0f);
    }

    private void RampTo(ref Voice v, float target)
    {
        v.Target = target;
        v.Ramp = MathF.Abs(target - v.Gain) / _fadeFrames;
    }

    private int FreeVoice()
    {
        int quietestFading = -1, oldestOneShot = -1, oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) return i;
            if (v.Stopping && (quietestFading < 0 || v.Gain < _voices[quietestFading].Gain)) quietestFading = i;
            if (!v.Loop && (oldestOneShot < 0 || v.Order < _voices[oldestOneShot].Order)) oldestOneShot = i;
            if (oldest < 0 || v.Order < _voices[oldest].Order) oldest = i;
        }
        return quietestFading >= 0 ? quietestFading : oldestOneShot >= 0 ? oldestOneShot : oldest;
    }

    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 4f);

    private static float Pitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0.01f, 10f);

    private static void Mix(ref Voice v, Span<float> output, int frames)
    {
        var s = v.Samples!;
        int n = v.FrameCount, channels = v.Channels;
        double position = v.Position, step = v.Step;
        bool loop = v.Loop;
        float gain = v.Gain, target = v.Target, ramp = v.Ramp;
        for (int i = 0; i < frames; i++)
        {
            if (position >= n)
            {
                if (!loop)
                {
                    v = default;
                    return;
                }
                position %= n;
            }
            int i0 = (int)position;
            float f = (float)(position - i0);
            int i1 = i0 + 1;
            // A loop reads across its seam into its start; a one-shot ends on silence.
            bool past = i1 >= n;
            if (past) i1 = loop ? i1 - n : i0;
            float next = past && !loop ? 0f : 1f;

            if (gain != target)
            {
                gain = gain < target ? MathF.Min(gain + ramp, target) : MathF.Max(gain - ramp, target);
            }
            float left, right;
            if (channels == 1)
            {
                float a = s[i0], b = s[i1] * next;
                left = right = a + (b - a) * f;
            }
            else
            {
                float al = s[2 * i0], bl = s[2 * i1] * next, ar = s[2 * i0 + 1], br = s[2 * i1 + 1] * next;
                left = al + (bl - al) * f;
                right = ar + (br - ar) * f;
            }
            output[2 * i] += left * gain;
            output[2 * i + 1] += right * gain;
            position += step;
            if (v.Stopping && gain <= 0f)
            {
                v = default;
                return;
            }
        }
        v.Position = position;
        v.Gain = gain;
        v.Sounded = true;
    }
}
