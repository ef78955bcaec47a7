using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// Sound data made in code: samples in -1..1, interleaved by channel. Scene data names clips
/// <c>"clip:NAME"</c> once they are registered (<see cref="Register"/>).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate is above 0");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A mono clip of <paramref name="seconds"/> whose sample at time t is <c>wave(t)</c>, clamped to -1..1.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> wave, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(wave);
        int n = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(wave((float)i / sampleRate), -1f, 1f);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Names a clip for scene data (<c>"clip:NAME"</c>); it is made on first use.</summary>
    public static void Register(string name, Func<AudioClip> factory) => AssetLibrary.Register("clip", name, factory);

    public override string ToString() => $"clip:{Name}";
}
