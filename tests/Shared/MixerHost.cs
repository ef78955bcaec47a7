using Rookshot.Engine.Audio;
using Rookshot.Engine.Core;

namespace Rookshot.Tests;

/// <summary>The desktop's sound path with the device cut off: the feed posts, the mixer renders.</summary>
public sealed class MixerHost : ISoundHost
{
    public MixerHost(int sampleRate = 48000)
    {
        Mixer = new Mixer(sampleRate);
        Feed = new AudioSourceFeed(Mixer);
    }

    public Mixer Mixer { get; }

    public AudioSourceFeed Feed { get; }

    public int Latency => Mixer.Latency;

    public void Sync(Runtime runtime) => Feed.Sync(runtime);

    public void Render(Span<float> interleavedStereo) => Mixer.Render(interleavedStereo);
}
