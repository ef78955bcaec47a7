namespace Rookshot.Tests;

/// <summary>
/// A game loop with a sound host under it: each frame steps the runtime, syncs the host, and then the
/// audio thread renders the frame's real time in device buffers, as it would while the next frame runs.
/// </summary>
public sealed class SoundRig
{
    private readonly TestRuntime _t;
    private readonly ISoundHost _host;
    private readonly int _rate;
    private readonly int _buffer;
    private readonly List<float> _left = new();
    private readonly float[] _chunk;
    private double _time;

    public SoundRig(TestRuntime t, ISoundHost host, int sampleRate = 48000, int bufferFrames = 480)
    {
        _t = t;
        _host = host;
        _rate = sampleRate;
        _buffer = bufferFrames;
        _chunk = new float[bufferFrames * 2];
    }

    /// <summary>The left channel so far (a centred voice plays the same on both).</summary>
    public List<float> Left => _left;

    public int SampleRate => _rate;

    public void Frame(double seconds)
    {
        _t.FrameSeconds = (float)seconds;
        _t.Step();
        _host.Sync(_t.Runtime);
        _time += seconds;
        long due = (long)Math.Round(_time * _rate);
        while (_left.Count + _buffer <= due)
        {
            _host.Render(_chunk);
            for (int i = 0; i < _buffer; i++) _left.Add(_chunk[2 * i]);
        }
    }

    /// <summary>Frames of <paramref name="seconds"/> each until <paramref name="total"/> seconds have passed.</summary>
    public void Run(double total, double seconds)
    {
        double end = _time + total - 1e-9;
        while (_time < end) Frame(seconds);
    }
}
