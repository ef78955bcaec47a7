using System.Numerics;

namespace Rookshot.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for interleaved stereo. Peaks are found between the samples as well
/// (4× oversampling by windowed-sinc interpolation), so what a converter rebuilds stays under the
/// ceiling too. The gain each frame needs is held for the look-ahead span, released slowly, and
/// smoothed by a moving average over the same span: the average of values that are all at or below
/// a frame's need is itself at or below it, so the gain is there by the time the frame leaves the delay,
/// without a step in it. Below the ceiling the gain is exactly 1 and the output is the input, delayed.
/// </summary>
internal sealed class PeakLimiter
{
    private const int Taps = 32; // on each side of the point interpolated
    private const int History = 2 * Taps;
    private const int Phases = 3; // points between two samples at 4× oversampling

    private readonly float _ceiling;
    private readonly int _span;
    private readonly float _release;
    private readonly float[] _kernel = new float[Phases * History];

    // Newest input per channel, for the interpolator: each frame written twice, History apart, so the
    // last History frames always stand in one run from _historyAt on.
    private readonly float[] _historyL = new float[2 * History], _historyR = new float[2 * History];
    private int _historyAt;

    // The frames judged, held until their gain is there: span - 1 frames.
    private readonly float[] _delayL, _delayR;
    private int _delayAt;

    // Held minimum over the span: a monotonic queue of (frame, gain).
    private readonly long[] _minFrame;
    private readonly float[] _minGain;
    private int _minFront, _minCount;

    // Moving average of the released gain over the span.
    private readonly float[] _released;
    private int _releasedAt;
    private double _releasedSum;
    private float _lastReleased = 1f;

    private float _previousBetween;
    private long _frame;

    public PeakLimiter(int sampleRate, float ceiling, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _ceiling = ceiling;
        _span = Math.Max(2, (int)MathF.Round(lookAheadSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        _delayL = new float[_span - 1];
        _delayR = new float[_span - 1];
        _minFrame = new long[_span];
        _minGain = new float[_span];
        _released = new float[_span];
        Array.Fill(_released, 1f);
        _releasedSum = _span;

        for (int p = 0; p < Phases; p++)
        {
            double at = (p + 1) / 4.0;
            double sum = 0;
            for (int k = 0; k < History; k++)
            {
                // Tap k stands Taps - 1 - k samples before the left sample of the pair.
                double x = k - (Taps - 1) - at;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Taps + 1)); // Hann over the taps
                _kernel[p * History + k] = (float)(sinc * w);
                sum += sinc * w;
            }
            // A constant comes out unchanged.
            for (int k = 0; k < History; k++) _kernel[p * History + k] /= (float)sum;
        }
    }

    /// <summary>Frames the output lags the input.</summary>
    public int Latency => Taps + _delayL.Length;

    /// <summary>The gain applied to the frame last put out.</summary>
    public float Gain { get; private set; } = 1f;

    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float l = interleaved[2 * i], r = interleaved[2 * i + 1];
            _historyL[_historyAt] = _historyL[_historyAt + History] = l;
            _historyR[_historyAt] = _historyR[_historyAt + History] = r;
            _historyAt = (_historyAt + 1) % History;

            // The frame Taps - 1 back now has Taps frames after it: its peak, and the peaks on both sides of it.
            float between = Between();
            int centre = _historyAt + Taps - 1;
            float peak = MathF.Max(MathF.Max(MathF.Abs(_historyL[centre]), MathF.Abs(_historyR[centre])), MathF.Max(between, _previousBetween));
            _previousBetween = between;
            float need = peak > _ceiling ? _ceiling / peak : 1f;

            float held = Hold(need);
            float released = _lastReleased + (1f - _lastReleased) * _release;
            if (released > held) released = held;
            _lastReleased = released;
            _releasedSum += released - _released[_releasedAt];
            _released[_releasedAt] = released;
            if (++_releasedAt == _span)
            {
                _releasedAt = 0;
                // Summed afresh once a span so the running sum keeps no drift (and is exactly the span at rest).
                double sum = 0;
                for (int k = 0; k < _span; k++) sum += _released[k];
                _releasedSum = sum;
            }
            float gain = (float)(_releasedSum / _span);
            if (gain > 1f) gain = 1f;
            Gain = gain;

            float outL = _delayL[_delayAt] * gain, outR = _delayR[_delayAt] * gain;
            _delayL[_delayAt] = _historyL[centre];
            _delayR[_delayAt] = _historyR[centre];
            _delayAt = (_delayAt + 1) % _delayL.Length;
            interleaved[2 * i] = Math.Clamp(outL, -_ceiling, _ceiling);
            interleaved[2 * i + 1] = Math.Clamp(outR, -_ceiling, _ceiling);
            _frame++;
        }
    }

    // The largest interpolated magnitude between the frames Taps - 1 and Taps back.
    private float Between()
    {
        float peak = 0f;
        var left = new ReadOnlySpan<float>(_historyL, _historyAt, History); // oldest first
        var right = new ReadOnlySpan<float>(_historyR, _historyAt, History);
        for (int p = 0; p < Phases; p++)
        {
            var row = new ReadOnlySpan<float>(_kernel, p * History, History);
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(Dot(left, row)), MathF.Abs(Dot(right, row))));
        }
        return peak;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
            sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float total = Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    // The smallest need of the last span frames.
    private float Hold(float need)
    {
        while (_minCount > 0 && _minFrame[_minFront] <= _frame - _span)
        {
            _minFront = (_minFront + 1) % _span;
            _minCount--;
        }
        while (_minCount > 0 && _minGain[(_minFront + _minCount - 1) % _span] >= need) _minCount--;
        int back = (_minFront + _minCount) % _span;
        _minFrame[back] = _frame;
        _minGain[back] = need;
        _minCount++;
        return _minGain[_minFront];
    }
}
