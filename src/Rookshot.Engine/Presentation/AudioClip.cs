using Rookshot.Engine.Scenes;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// Sound data made in code: samples in -1..1, interleaved by channel. Scene data names clips
/// <c>"clip:NAME"</c> once they are registered (<see cref="Register"/>). A clip whose samples are
/// still being made (in the background, so start-up need not wait for them) already knows its
/// length; reading <see cref="Samples"/> waits for them.
/// </summary>
public sealed class AudioClip
{
    private readonly Task<float[]>? _making;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, (samples ?? throw new ArgumentNullException(nameof(samples))).Length / Math.Max(1, channels), sampleRate, channels)
    {
        _samples = samples;
    }

    /// <summary>A clip of <paramref name="frameCount"/> frames whose samples <paramref name="making"/> delivers.</summary>
    public AudioClip(string name, int frameCount, Task<float[]> making, int sampleRate = 44100, int channels = 1)
        : this(name, frameCount, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(making);
        _making = making;
    }

    private AudioClip(string name, int frameCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate is above 0");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        FrameCount = frameCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples, waiting for them if they are still being made.</summary>
    public float[] Samples => _samples ??= Made();

    /// <summary>The samples can be read without waiting.</summary>
    public bool IsReady => _samples is not null || _making!.IsCompleted;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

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

    private float[] Made()
    {
        var samples = _making!.GetAwaiter().GetResult();
        if (samples.Length != FrameCount * Channels)
            throw new InvalidOperationException($"clip:{Name} was made with {samples.Length} samples, not the {FrameCount * Channels} it was declared with");
        return samples;
    }
}
