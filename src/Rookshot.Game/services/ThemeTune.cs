namespace Rookshot.Game.services;

/// <summary>
/// The menu and level music: eight bars in C major at 120 beats a minute (16 s), a bell-like
/// FM melody over a soft pad, a plucked bass and light percussion. Every voice wraps around the
/// end of the buffer, so the clip loops without a seam.
/// </summary>
internal static class ThemeTune
{
    public const float Bpm = 120f;
    public const int Bars = 8;
    public const float Beat = 60f / Bpm;
    public const float Seconds = Bars * 4 * Beat;

    // (beat, length in beats, MIDI note)
    private static readonly (float Beat, float Length, int Note)[] s_melody =
    {
        (0, 1, 76), (1, 1, 79), (2, 1.5f, 84), (3.5f, 0.5f, 83),
        (4, 1, 81), (5, 1, 76), (6, 1, 72), (7, 1, 76),
        (8, 1.5f, 77), (9.5f, 0.5f, 81), (10, 1, 84), (11, 1, 81),
        (12, 2, 79), (14, 1, 74), (15, 1, 71),
        (16, 0.5f, 76), (16.5f, 0.5f, 77), (17, 1, 79), (18, 1, 76), (19, 1, 72),
        (20, 1, 69), (21, 1, 72), (22, 1.5f, 76), (23.5f, 0.5f, 74),
        (24, 1, 74), (25, 1, 77), (26, 1, 81), (27, 1, 77),
        (28, 1.5f, 79), (29.5f, 0.5f, 77), (30, 1, 74), (31, 1, 71),
    };

    // Per bar: C, Am, F, G, C, Am, Dm, G (the last bar leads back to the first when looping).
    private static readonly int[][] s_chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 },
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 62, 65 }, new[] { 55, 59, 62 },
    };

    private static readonly int[] s_bassRoots = { 48, 45, 41, 43, 48, 45, 50, 43 };

    private static readonly float[] s_padHarmonics = { 1f, 0.35f, 0.12f, 0.05f };
    private static readonly float[] s_bassHarmonics = { 1f, 0.45f, 0.15f };
    private static readonly float[] s_kickHarmonics = { 1f };

    public static float[] Synthesise(int rate)
    {
        int length = Synth.Samples(Seconds, rate);
        var buffer = new float[length];
        var bass = new float[length];
        var melody = new float[length];
        var drums = new float[length];
        // The four parts on four cores: the theme is the longest clip, the one the start menu waits for.
        Parallel.Invoke(() => AddPad(buffer, rate), () => AddBass(bass, rate), () => AddMelody(melody, rate), () => AddDrums(drums, rate));
        for (int i = 0; i < length; i++) buffer[i] += bass[i] + melody[i] + drums[i];
        // Its loudness, not its peak, is what matters against the effects: −20 LUFS at a volume of 0.8.
        Synth.Normalise(buffer, 0.55f);
        return buffer;
    }

    private static void AddMelody(float[] buffer, int rate)
    {
        var env = new Synth.Adsr(0.006f, 0.35f, 0.35f, 0.35f);
        foreach (var (beat, length, note) in s_melody)
        {
            float hz = Synth.MidiToHz(note);
            float start = beat * Beat;
            float gate = length * Beat * 0.9f;
            Synth.AddFm(buffer, rate, start, gate, hz, ratio: 1f, index: 2.2f, indexEnd: 0.4f, amplitude: 0.3f, env, wrap: true);
            // A quiet octave partial with a different ratio gives the bell its shimmer.
            Synth.AddFm(buffer, rate, start, gate * 0.6f, hz * 2f, ratio: 3.5f, index: 1.2f, indexEnd: 0f, amplitude: 0.05f,
                Synth.Adsr.Pluck(0.25f), wrap: true);
        }
    }

    private static void AddPad(float[] buffer, int rate)
    {
        var env = new Synth.Adsr(0.35f, 0.6f, 0.75f, 0.6f);
        float bar = 4 * Beat;
        for (int b = 0; b < Bars; b++)
        {
            foreach (var note in s_chords[b])
            {
                float hz = Synth.MidiToHz(note);
                // Two slightly detuned copies make a gentle chorus.
                Synth.AddAdditive(buffer, rate, b * bar, bar - 0.1f, hz * 1.0015f, s_padHarmonics, 0.055f, env, wrap: true);
                Synth.AddAdditive(buffer, rate, b * bar, bar - 0.1f, hz * 0.9985f, s_padHarmonics, 0.055f, env, wrap: true);
            }
        }
    }

    private static void AddBass(float[] buffer, int rate)
    {
        var env = new Synth.Adsr(0.005f, 0.3f, 0.45f, 0.08f);
        float bar = 4 * Beat;
        // (beat in bar, length in beats, interval above the root)
        ReadOnlySpan<(float Beat, float Length, int Interval)> pattern = stackalloc (float, float, int)[]
        {
            (0, 1.2f, 0), (1.5f, 0.4f, 0), (2, 0.9f, 7), (3, 0.4f, 12), (3.5f, 0.4f, 7),
        };
        for (int b = 0; b < Bars; b++)
        {
            foreach (var (beat, length, interval) in pattern)
            {
                float hz = Synth.MidiToHz(s_bassRoots[b] + interval);
                Synth.AddAdditive(buffer, rate, b * bar + beat * Beat, length * Beat, hz, s_bassHarmonics, 0.22f, env, wrap: true);
            }
        }
    }

    private static void AddDrums(float[] buffer, int rate)
    {
        int beats = Bars * 4;
        for (int i = 0; i < beats; i++)
        {
            float t = i * Beat;
            if (i % 2 == 0)
            {
                Synth.AddSweep(buffer, rate, t, 0.12f, 130f, 48f, 0.32f, Synth.Adsr.Pluck(0.16f), s_kickHarmonics);
            }
            else
            {
                // A soft brushed snare: mid noise with a short tail.
                Synth.AddNoise(buffer, rate, t, 0.02f, 3500f, highPass: true, amplitude: 0.07f, Synth.Adsr.Pluck(0.12f),
                    wrap: true, seed: (uint)(1000 + i));
            }
            // Off-beat shaker.
            Synth.AddNoise(buffer, rate, t + Beat * 0.5f, 0.01f, 7000f, highPass: true, amplitude: 0.035f, Synth.Adsr.Pluck(0.05f),
                wrap: true, seed: (uint)(5000 + i));
        }
    }
}
