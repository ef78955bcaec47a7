using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Tests;

/// <summary>
/// A model of the sound output the mixer replaced (one device sound per source), so the tests can show
/// the faults it had without a device: a restart cuts the playing sound to its start at once, and a
/// looping clip plays once and is started again by the next frame's check, a device period later.
/// </summary>
public sealed class TodaysHost : ISoundHost
{
    private readonly int _rate;
    private readonly int _period;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Position;
        public bool Playing;
        public int Delay;
        public int PlayCount;
        public float Volume, Pitch;
    }

    public TodaysHost(int sampleRate = 48000, int devicePeriod = 480)
    {
        _rate = sampleRate;
        _period = devicePeriod;
    }

    public int Latency => 0;

    public void Sync(Runtime runtime)
    {
        foreach (var source in PresentationRegistry.For(runtime).AudioSources)
        {
            bool wanted = source.IsPlaying && source.IsActiveAndEnabled && source.Clip is { IsReady: true };
            _voices.TryGetValue(source, out var v);
            if (!wanted)
            {
                if (v is not null) v.Playing = false;
                continue;
            }
            if (v is null || v.Clip != source.Clip)
            {
                v = new Voice { Clip = source.Clip!, PlayCount = source.PlayCount - 1 };
                _voices[source] = v;
            }
            v.Volume = source.OutputVolume;
            v.Pitch = source.Pitch;
            if (v.PlayCount != source.PlayCount)
            {
                v.PlayCount = source.PlayCount;
                v.Position = 0;
                v.Playing = true;
                v.Delay = 0;
            }
            else if (source.Loop && !v.Playing)
            {
                v.Position = 0;
                v.Playing = true;
                v.Delay = _period;
            }
        }
    }

    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        foreach (var v in _voices.Values)
        {
            var s = v.Clip.Samples;
            int n = v.Clip.FrameCount;
            double step = (double)v.Clip.SampleRate / _rate * v.Pitch;
            for (int i = 0; i < interleavedStereo.Length / 2 && v.Playing; i++)
            {
                if (v.Delay > 0)
                {
                    v.Delay--;
                    continue;
                }
                if (v.Position >= n)
                {
                    v.Playing = false;
                    break;
                }
                int i0 = (int)v.Position;
                float f = (float)(v.Position - i0);
                float a = s[i0], b = i0 + 1 < n ? s[i0 + 1] : 0f;
                float x = (a + (b - a) * f) * v.Volume;
                interleavedStereo[2 * i] += x;
                interleavedStereo[2 * i + 1] += x;
                v.Position += step;
            }
        }
    }
}
