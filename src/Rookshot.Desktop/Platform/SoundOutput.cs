using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rookshot.Engine.Audio;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Desktop.Platform;

/// <summary>
/// Plays the engine's mixer through one raylib audio stream, filled on raylib's audio thread as the
/// device asks; the game thread only follows the audio sources once a frame and posts what changed.
/// Without a sound device the game runs silent, with one log line.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>Frames per stream buffer: 10 ms at the device rate.</summary>
    public const int BufferFrames = 480;

    // The callback raylib calls is static; one output is live at a time.
    private static Mixer? s_mixer;
    private static Exception? s_failure;

    private readonly Mixer? _mixer;
    private readonly AudioSourceFeed? _feed;
    private readonly AudioStream _stream;

    public SoundOutput()
    {
        AlsaQuiet.During(Raylib.InitAudioDevice);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Info("sound: no audio device; the game runs silent");
            return;
        }
        _mixer = new Mixer(SampleRate);
        _feed = new AudioSourceFeed(_mixer);
        Volatile.Write(ref s_mixer, _mixer);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        unsafe
        {
            Raylib.SetAudioStreamCallback(_stream, &Fill);
        }
        Raylib.PlayAudioStream(_stream);
    }

    public bool Ready { get; }

    public void Sync(Runtime runtime)
    {
        if (_feed is null) return;
        _feed.Sync(runtime);
        if (Interlocked.Exchange(ref s_failure, null) is { } e) Log.Error($"sound: the mixer failed and the game runs silent ({e.GetType().Name}: {e.Message})");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (Volatile.Read(ref s_mixer) is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback: the rest plays as silence, and the game thread says why.
            output.Clear();
            Volatile.Write(ref s_mixer, null);
            Volatile.Write(ref s_failure, e);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Volatile.Write(ref s_mixer, null);
        Raylib.CloseAudioDevice();
    }
}
