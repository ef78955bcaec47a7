using BenchmarkDotNet.Attributes;
using Rookshot.Engine.Audio;
using Rookshot.Engine.Presentation;

namespace Rookshot.Bench.Audio;

/// <summary>
/// One 10 ms device buffer at 48 kHz from the mixer: sixteen voices resampled from 22,050 Hz at
/// different pitches, summed and limited, against the limiter alone on silence. The voices loop, so
/// they sound however long the run.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] _buffer = new float[2 * 480];
    private Mixer _voices = null!;
    private Mixer _silent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _voices = new Mixer(48000);
        _silent = new Mixer(48000);
        // A clip each, so the four-voices-per-clip rule keeps them all.
        for (int i = 0; i < 16; i++)
        {
            float hz = 200f + 40f * i;
            _voices.Play(i, AudioClip.Synthesize("voice" + i, 1f, t => 0.2f * MathF.Sin(MathF.Tau * hz * t)), 1f, 0.9f + 0.02f * i, loop: true);
        }
        _voices.Render(_buffer);
    }

    [Benchmark]
    public float SixteenVoices()
    {
        _voices.Render(_buffer);
        return _buffer[0];
    }

    [Benchmark(Baseline = true)]
    public float NoVoice()
    {
        _silent.Render(_buffer);
        return _buffer[0];
    }
}
