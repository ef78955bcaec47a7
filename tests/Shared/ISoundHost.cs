using Rookshot.Engine.Core;

namespace Rookshot.Tests;

/// <summary>What a desktop sound output does, without a device: follow the sources once a frame, render when the device asks.</summary>
public interface ISoundHost
{
    void Sync(Runtime runtime);

    /// <summary>Frames the output lags what was asked for (a limiter's look-ahead).</summary>
    int Latency { get; }

    void Render(Span<float> interleavedStereo);
}
