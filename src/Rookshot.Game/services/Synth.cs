namespace Rookshot.Game.services;

/// <summary>
/// Small building blocks for the game's sounds: FM and additive voices with envelopes, pitch
/// sweeps and filtered noise, all mixed into a mono float buffer. Voices may wrap around the end
/// of the buffer so that a looping clip has no seam where a note's tail crosses the loop point.
/// </summary>
internal static class Synth
{
    /// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0..1).</summary>
    public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
    {
        /// <summary>Percussive: quick attack, then an exponential-looking fall with no sustain.</summary>
        public static Adsr Pluck(float decay) => new(0.004f, decay, 0f, 0.05f);

        /// <summary>Level at time t after note-on, for a key held for gate seconds.</summary>
        public float At(float t, float gate)
        {
            if (t < 0f) return 0f;
            float held = HeldLevel(MathF.Min(t, gate));
            if (t <= gate) return held;
            float r = t - gate;
            return r >= Release ? 0f : held * (1f - r / Release) * (1f - r / Release);
        }

        private float HeldLevel(float t)
        {
            if (t < Attack) return t / Attack;
            float d = t - Attack;
            if (Decay <= 0f) return Sustain;
            // A squared fall sounds more natural than a straight line and still ends exactly at sustain.
            if (d >= Decay) return Sustain;
            float k = 1f - d / Decay;
            return Sustain + (1f - Sustain) * k * k;
        }

        public float Length(float gate) => gate + Release;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static int Samples(float seconds, int rate) => (int)MathF.Ceiling(seconds * rate);

    /// <summary>
    /// Two-operator FM: a sine carrier at freq whose phase is modulated by a sine at freq × ratio,
    /// with a modulation index that falls from index to indexEnd over the note (bright attack,
    /// mellow tail). Detune in cents; glideTo, when above 0, bends the pitch exponentially to that
    /// frequency over the gate. The index is held down where the sidebands that carry the sound
    /// (about index + 1 of them) would pass half the rate and fold back as aliases.
    /// </summary>
    public static void AddFm(float[] buffer, int rate, float start, float gate, float freq, float ratio,
        float index, float indexEnd, float amplitude, Adsr env, bool wrap, float detuneCents = 0f, float glideTo = 0f)
    {
        float f = freq * MathF.Pow(2f, detuneCents / 1200f);
        float length = env.Length(gate);
        int first = (int)(start * rate);
        int count = Samples(length, rate);
        double nyquist = rate * 0.5;
        double glide = glideTo > 0f ? glideTo / (double)freq : 1.0;
        double highest = f * Math.Max(1.0, glide);
        double maxIndex = ratio > 0f ? Math.Max(0.0, (nyquist - highest) / (highest * ratio) - 1.0) : double.MaxValue;
        double wc = 2.0 * Math.PI * f / rate;
        double wm = wc * ratio;
        double pc = 0, pm = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float e = env.At(t, gate);
            if (e <= 0f && t > gate) break;
            float u = MathF.Min(t / length, 1f);
            double idx = Math.Min(index + (indexEnd - index) * u, maxIndex);
            double s;
            if (glideTo > 0f)
            {
                double bend = Math.Pow(glide, Math.Min(t / gate, 1f));
                s = Math.Sin(pc + idx * Math.Sin(pm));
                pc += wc * bend;
                pm += wm * bend;
            }
            else
            {
                s = Math.Sin(wc * i + idx * Math.Sin(wm * i));
            }
            Mix(buffer, first + i, (float)s * e * amplitude, wrap);
        }
    }

    /// <summary>Additive voice: harmonics given by their relative amplitudes (index 0 is the fundamental).</summary>
    public static void AddAdditive(float[] buffer, int rate, float start, float gate, float freq,
        ReadOnlySpan<float> harmonics, float amplitude, Adsr env, bool wrap, float vibratoHz = 0f, float vibratoCents = 0f)
    {
        int first = (int)(start * rate);
        int count = Samples(env.Length(gate), rate);
        double phase = 0;
        double nyquist = rate * 0.5;
        if (vibratoCents <= 0f)
        {
            // A steady pitch: the sine and cosine of the phase come from turning a unit vector by
            // one step each sample, renormalised now and then, instead of two trigonometric calls.
            double step = 2.0 * Math.PI * freq / rate;
            double stepCos = Math.Cos(step), stepSin = Math.Sin(step);
            double c = stepCos, sn = stepSin;
            for (int i = 0; i < count; i++)
            {
                float t = (float)i / rate;
                float e = env.At(t, gate);
                if (e <= 0f && t > gate) break;
                double s = Harmonics(sn, 2.0 * c, freq, nyquist, harmonics);
                Mix(buffer, first + i, (float)s * e * amplitude, wrap);
                double nc = c * stepCos - sn * stepSin;
                sn = sn * stepCos + c * stepSin;
                c = nc;
                if ((i & 1023) == 1023)
                {
                    double norm = 1.0 / Math.Sqrt(c * c + sn * sn);
                    c *= norm;
                    sn *= norm;
                }
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float e = env.At(t, gate);
            if (e <= 0f && t > gate) break;
            double f = freq;
            // Vibrato fades in so that short notes stay steady.
            float depth = vibratoCents * MathF.Min(t / 0.25f, 1f);
            f *= Math.Pow(2.0, depth * Math.Sin(2.0 * Math.PI * vibratoHz * t) / 1200.0);
            phase += 2.0 * Math.PI * f / rate;
            double s = Harmonics(Math.Sin(phase), 2.0 * Math.Cos(phase), f, nyquist, harmonics);
            Mix(buffer, first + i, (float)s * e * amplitude, wrap);
        }
    }

    /// <summary>A sine (plus optional harmonics) gliding exponentially from one pitch to another.</summary>
    public static void AddSweep(float[] buffer, int rate, float start, float duration, float fromHz, float toHz,
        float amplitude, Adsr env, ReadOnlySpan<float> harmonics, float vibratoHz = 0f, float vibratoCents = 0f)
    {
        int first = (int)(start * rate);
        int count = Samples(env.Length(duration), rate);
        double phase = 0;
        double nyquist = rate * 0.5;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float e = env.At(t, duration);
            if (e <= 0f && t > duration) break;
            float u = MathF.Min(t / duration, 1f);
            double f = fromHz * Math.Pow(toHz / fromHz, u);
            if (vibratoCents > 0f) f *= Math.Pow(2.0, vibratoCents * Math.Sin(2.0 * Math.PI * vibratoHz * t) / 1200.0);
            phase += 2.0 * Math.PI * f / rate;
            double s = Harmonics(Math.Sin(phase), 2.0 * Math.Cos(phase), f, nyquist, harmonics);
            Mix(buffer, first + i, (float)s * e * amplitude, wrap: false);
        }
    }

    /// <summary>
    /// Noise through a one-pole low-pass (cutoff in Hz), optionally with the low band taken away
    /// (highPass) for hats and hiss. Deterministic: the same seed gives the same sound.
    /// </summary>
    public static void AddNoise(float[] buffer, int rate, float start, float gate, float cutoffHz, bool highPass,
        float amplitude, Adsr env, bool wrap, uint seed)
    {
        int first = (int)(start * rate);
        int count = Samples(env.Length(gate), rate);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float low = 0f;
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float e = env.At(t, gate);
            if (e <= 0f && t > gate) break;
            float white = White(ref state);
            low += a * (white - low);
            float s = highPass ? white - low : low;
            Mix(buffer, first + i, s * e * amplitude, wrap);
        }
    }

    /// <summary>The next sample of white noise in -1..1 from a xorshift state (the same seed, the same noise).</summary>
    private static float White(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// Noise in a band: the difference of two one-pole low-passes, at highHz and lowHz. For knocks
    /// and cracks that need neither the rumble nor the hiss.
    /// </summary>
    public static void AddNoiseBand(float[] buffer, int rate, float start, float gate, float lowHz, float highHz,
        float amplitude, Adsr env, uint seed)
    {
        int first = (int)(start * rate);
        int count = Samples(env.Length(gate), rate);
        float ah = 1f - MathF.Exp(-2f * MathF.PI * highHz / rate);
        float al = 1f - MathF.Exp(-2f * MathF.PI * lowHz / rate);
        float high = 0f, low = 0f;
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float e = env.At(t, gate);
            if (e <= 0f && t > gate) break;
            float white = White(ref state);
            high += ah * (white - high);
            low += al * (high - low);
            Mix(buffer, first + i, (high - low) * e * amplitude, wrap: false);
        }
    }

    /// <summary>
    /// Evens out a short sound's level: above a threshold depthDb under its peak the level is
    /// turned down 4:1, following a peak envelope that falls over about 60 ms. Renormalised, the
    /// sound is denser and louder for its peak. The gain moves slowly against the waveform, so
    /// unlike clipping or saturation it adds no harmonics to fold back above half the rate.
    /// </summary>
    public static void Compress(float[] buffer, int rate, float depthDb)
    {
        if (depthDb <= 0f) return;
        Normalise(buffer, 1f);
        const float ratio = 4f;
        float threshold = MathF.Pow(10f, -depthDb / 20f);
        float fall = MathF.Exp(-1f / (0.06f * rate));
        float glide = 1f - MathF.Exp(-1f / (0.0005f * rate));
        float envelope = 0f, gain = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            envelope = MathF.Max(MathF.Abs(buffer[i]), envelope * fall);
            float target = envelope > threshold ? MathF.Pow(threshold / envelope, 1f - 1f / ratio) : 1f;
            gain += glide * (target - gain);
            buffer[i] *= gain;
        }
    }

    /// <summary>
    /// Sum of harmonics[h] × sin((h + 1) × x), skipping those above Nyquist, given sin x and
    /// 2 cos x. The sines of the multiples come from the recurrence sin(nx) = 2 cos(x) sin((n-1)x) −
    /// sin((n-2)x), so a sample costs no more trigonometry however many harmonics there are.
    /// </summary>
    private static double Harmonics(double s1, double twoCos, double freq, double nyquist, ReadOnlySpan<float> harmonics)
    {
        double previous = 0.0, current = s1, sum = 0.0;
        for (int h = 0; h < harmonics.Length; h++)
        {
            if (freq * (h + 1) >= nyquist) break;
            sum += harmonics[h] * current;
            double next = twoCos * current - previous;
            previous = current;
            current = next;
        }
        return sum;
    }

    /// <summary>Scales the buffer so that its loudest sample is at peak (silence stays silent).</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Short linear fades at both ends so that one-shot clips start and stop without a click.</summary>
    public static void FadeEdges(float[] buffer, int rate, float seconds = 0.004f)
    {
        int n = Math.Min(Samples(seconds, rate), buffer.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
    }

    private static void Mix(float[] buffer, int index, float sample, bool wrap)
    {
        if (wrap)
        {
            index %= buffer.Length;
            if (index < 0) index += buffer.Length;
        }
        else if ((uint)index >= (uint)buffer.Length)
        {
            return;
        }
        buffer[index] += sample;
    }
}
