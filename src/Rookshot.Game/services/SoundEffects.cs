namespace Rookshot.Game.services;

/// <summary>The game's short one-shot sounds, each built from a few synthesised voices.</summary>
internal static class SoundEffects
{
    // Lengths are known before the samples are made, so a clip can be used while it is synthesised.
    public const float SuccessSeconds = 0.75f;
    public const float WinSeconds = 1.7f;
    public const float JumpSeconds = 0.3f;
    public const float SuperJumpSeconds = 0.65f;
    public const float FailSeconds = 1.6f;
    public const float ShotSeconds = 0.4f;
    public const float CrowHitSeconds = 0.45f;
    public const float HookSeconds = 0.6f;
    public const float WoodShatterSeconds = 0.55f;
    public const float CeramicShatterSeconds = 0.7f;

    // Every clip peaks here, so that a single sound at full volume stays under −1 dB true peak.
    private const float Peak = 0.84f;

    private static readonly float[] s_sine = { 1f };
    private static readonly float[] s_warm = { 1f, 0.4f, 0.15f };
    private static readonly float[] s_soft = { 1f, 0.25f, 0.12f, 0.05f };

    /// <summary>A bright two-note chime, rising a fifth.</summary>
    public static float[] Success(int rate)
    {
        var buffer = new float[Synth.Samples(SuccessSeconds, rate)];
        var env = new Synth.Adsr(0.004f, 0.4f, 0.1f, 0.2f);
        Synth.AddFm(buffer, rate, 0f, 0.12f, Synth.MidiToHz(81), 1f, 2.5f, 0.5f, 0.5f, env, wrap: false);
        Synth.AddFm(buffer, rate, 0.1f, 0.3f, Synth.MidiToHz(88), 1f, 2.5f, 0.3f, 0.55f, env, wrap: false);
        Synth.AddFm(buffer, rate, 0.1f, 0.2f, Synth.MidiToHz(100), 3.5f, 1f, 0f, 0.08f, Synth.Adsr.Pluck(0.2f), wrap: false);
        return Finish(buffer, rate);
    }

    /// <summary>A rising major arpeggio that lands on a held chord with a sparkle on top.</summary>
    public static float[] Win(int rate)
    {
        var buffer = new float[Synth.Samples(WinSeconds, rate)];
        var pluck = new Synth.Adsr(0.005f, 0.25f, 0.3f, 0.15f);
        ReadOnlySpan<int> arpeggio = stackalloc int[] { 72, 76, 79, 84 };
        for (int i = 0; i < arpeggio.Length; i++)
            Synth.AddFm(buffer, rate, i * 0.09f, 0.12f, Synth.MidiToHz(arpeggio[i]), 1f, 2f, 0.5f, 0.35f, pluck, wrap: false);
        var chord = new Synth.Adsr(0.01f, 0.5f, 0.65f, 0.45f);
        ReadOnlySpan<int> held = stackalloc int[] { 72, 76, 79, 84 };
        foreach (var note in held)
            Synth.AddAdditive(buffer, rate, 0.36f, 0.75f, Synth.MidiToHz(note), s_warm, 0.28f, chord, wrap: false, vibratoHz: 5.5f, vibratoCents: 8f);
        for (int i = 0; i < 5; i++)
            Synth.AddFm(buffer, rate, 0.4f + i * 0.07f, 0.05f, Synth.MidiToHz(96 + (i % 2) * 3), 3.5f, 1.5f, 0f, 0.07f,
                Synth.Adsr.Pluck(0.15f), wrap: false);
        return Finish(buffer, rate, drive: 18f);
    }

    /// <summary>A quick upward "boing".</summary>
    public static float[] Jump(int rate)
    {
        var buffer = new float[Synth.Samples(JumpSeconds, rate)];
        Synth.AddSweep(buffer, rate, 0f, 0.2f, 280f, 760f, 0.6f, new Synth.Adsr(0.005f, 0.18f, 0.2f, 0.06f), s_warm);
        return Finish(buffer, rate, drive: 6f);
    }

    /// <summary>A longer, higher sweep with a wobble and an octave above it.</summary>
    public static float[] SuperJump(int rate)
    {
        var buffer = new float[Synth.Samples(SuperJumpSeconds, rate)];
        var env = new Synth.Adsr(0.008f, 0.4f, 0.3f, 0.12f);
        Synth.AddSweep(buffer, rate, 0f, 0.45f, 240f, 1400f, 0.5f, env, s_warm, vibratoHz: 14f, vibratoCents: 40f);
        Synth.AddSweep(buffer, rate, 0.03f, 0.42f, 480f, 2800f, 0.15f, env, s_sine, vibratoHz: 14f, vibratoCents: 40f);
        return Finish(buffer, rate);
    }

    /// <summary>Four falling notes, soft and rounded, the last one longer and wavering: a sigh, not a buzzer.</summary>
    public static float[] Fail(int rate)
    {
        var buffer = new float[Synth.Samples(FailSeconds, rate)];
        var env = new Synth.Adsr(0.02f, 0.16f, 0.45f, 0.1f);
        ReadOnlySpan<int> notes = stackalloc int[] { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            Synth.AddAdditive(buffer, rate, i * 0.28f, 0.2f, Synth.MidiToHz(notes[i]), s_soft, 0.35f, env, wrap: false);
        Synth.AddAdditive(buffer, rate, 0.84f, 0.45f, Synth.MidiToHz(64), s_soft, 0.35f,
            new Synth.Adsr(0.02f, 0.3f, 0.4f, 0.25f), wrap: false, vibratoHz: 6f, vibratoCents: 35f);
        return Finish(buffer, rate);
    }

    /// <summary>The slingshot's release: a rubber twang and the whoosh of the shell.</summary>
    public static float[] Shot(int rate)
    {
        var buffer = new float[Synth.Samples(ShotSeconds, rate)];
        // The whoosh carries the shot; the twang under it is kept light so that it does not set the peak.
        Synth.AddSweep(buffer, rate, 0f, 0.1f, 300f, 130f, 0.3f, Synth.Adsr.Pluck(0.14f), s_warm);
        Synth.AddNoise(buffer, rate, 0f, 0.01f, 6000f, highPass: true, amplitude: 0.25f, Synth.Adsr.Pluck(0.03f), wrap: false, seed: 17);
        Synth.AddNoiseBand(buffer, rate, 0.015f, 0.16f, 500f, 4000f, 1.2f, new Synth.Adsr(0.035f, 0.2f, 0f, 0.06f), seed: 23);
        return Finish(buffer, rate, drive: 12f);
    }

    /// <summary>A crow's end: a soft thud under a harsh squawk that falls as it dies away.</summary>
    public static float[] CrowHit(int rate)
    {
        var buffer = new float[Synth.Samples(CrowHitSeconds, rate)];
        // The thud sits above 80 Hz: small speakers lose what lies lower and it only muddied the squawk.
        Synth.AddSweep(buffer, rate, 0f, 0.08f, 220f, 120f, 0.45f, Synth.Adsr.Pluck(0.1f), s_warm);
        var caw = new Synth.Adsr(0.012f, 0.1f, 0.55f, 0.1f);
        Synth.AddFm(buffer, rate, 0.01f, 0.22f, 760f, 1f, 3.2f, 1.6f, 0.32f, caw, wrap: false, glideTo: 430f);
        Synth.AddFm(buffer, rate, 0.01f, 0.22f, 1140f, 0.5f, 2.2f, 1f, 0.16f, caw, wrap: false, detuneCents: -25f, glideTo: 640f);
        Synth.AddNoiseBand(buffer, rate, 0f, 0.04f, 400f, 3000f, 0.5f, Synth.Adsr.Pluck(0.07f), seed: 31);
        return Finish(buffer, rate, drive: 12f);
    }

    /// <summary>The hook biting into a wall: a click and a short metallic ring.</summary>
    public static float[] Hook(int rate)
    {
        var buffer = new float[Synth.Samples(HookSeconds, rate)];
        Synth.AddNoise(buffer, rate, 0f, 0.005f, 8000f, highPass: true, amplitude: 0.15f, Synth.Adsr.Pluck(0.02f), wrap: false, seed: 41);
        // Inharmonic partials make it sound like metal rather than a note.
        ReadOnlySpan<(float Ratio, float Amp, float Decay)> partials = stackalloc (float, float, float)[]
        {
            (1f, 0.35f, 0.5f), (2.76f, 0.22f, 0.32f), (5.4f, 0.12f, 0.18f), (8.93f, 0.07f, 0.1f),
        };
        foreach (var (ratio, amp, decay) in partials)
            Synth.AddFm(buffer, rate, 0f, decay, 520f * ratio, 1.41f, 0.8f, 0f, amp, Synth.Adsr.Pluck(decay), wrap: false);
        Synth.AddSweep(buffer, rate, 0f, 0.06f, 200f, 110f, 0.2f, Synth.Adsr.Pluck(0.08f), s_sine);
        return Finish(buffer, rate, drive: 20f);
    }

    /// <summary>A wooden prop breaking: a crack, the hollow knock of its boards, splinters falling off.</summary>
    public static float[] WoodShatter(int rate)
    {
        var buffer = new float[Synth.Samples(WoodShatterSeconds, rate)];
        Synth.AddNoiseBand(buffer, rate, 0f, 0.012f, 700f, 5000f, 1f, Synth.Adsr.Pluck(0.05f), seed: 53);
        Synth.AddNoiseBand(buffer, rate, 0.005f, 0.12f, 250f, 2500f, 1.1f, new Synth.Adsr(0.006f, 0.2f, 0f, 0.05f), seed: 59);
        // Board modes: a few low, quickly damped partials a little out of tune with each other.
        ReadOnlySpan<(float Hz, float Amp, float Decay)> modes = stackalloc (float, float, float)[]
        {
            (182f, 0.35f, 0.12f), (297f, 0.3f, 0.09f), (463f, 0.22f, 0.07f), (741f, 0.12f, 0.05f),
        };
        foreach (var (hz, amp, decay) in modes)
            Synth.AddFm(buffer, rate, 0.002f, decay, hz, 1.7f, 0.6f, 0f, amp, Synth.Adsr.Pluck(decay), wrap: false);
        ReadOnlySpan<float> splinters = stackalloc float[] { 0.07f, 0.11f, 0.16f, 0.2f, 0.27f, 0.34f };
        for (int i = 0; i < splinters.Length; i++)
            Synth.AddNoiseBand(buffer, rate, splinters[i], 0.006f, 900f, 6000f, 0.5f / (1f + i * 0.3f), Synth.Adsr.Pluck(0.035f), seed: (uint)(61 + i));
        return Finish(buffer, rate, drive: 20f);
    }

    /// <summary>A pot or urn breaking: a bright crash of clay, then shards ringing as they land.</summary>
    public static float[] CeramicShatter(int rate)
    {
        var buffer = new float[Synth.Samples(CeramicShatterSeconds, rate)];
        Synth.AddNoiseBand(buffer, rate, 0f, 0.03f, 1500f, 9000f, 0.9f, Synth.Adsr.Pluck(0.14f), seed: 71);
        Synth.AddSweep(buffer, rate, 0f, 0.05f, 320f, 180f, 0.3f, Synth.Adsr.Pluck(0.07f), s_warm);
        // Shards: each a few inharmonic partials of a small stiff plate, struck one after another.
        ReadOnlySpan<(float At, float Hz)> shards = stackalloc (float, float)[]
        {
            (0.004f, 2350f), (0.05f, 3100f), (0.1f, 2750f), (0.16f, 3900f), (0.22f, 2550f), (0.3f, 3400f), (0.38f, 4300f),
        };
        for (int i = 0; i < shards.Length; i++)
        {
            var (at, hz) = shards[i];
            float amp = 0.4f / (1f + i * 0.25f);
            Synth.AddFm(buffer, rate, at, 0.09f, hz, 1f, 0f, 0f, amp, Synth.Adsr.Pluck(0.09f), wrap: false);
            Synth.AddFm(buffer, rate, at, 0.06f, hz * 1.59f, 1f, 0f, 0f, amp * 0.6f, Synth.Adsr.Pluck(0.06f), wrap: false);
            Synth.AddFm(buffer, rate, at, 0.04f, hz * 2.31f, 1f, 0f, 0f, amp * 0.35f, Synth.Adsr.Pluck(0.04f), wrap: false);
        }
        return Finish(buffer, rate, drive: 20f);
    }

    private static float[] Finish(float[] buffer, int rate, float drive = 0f)
    {
        Synth.Compress(buffer, rate, drive);
        Synth.Normalise(buffer, Peak);
        Synth.FadeEdges(buffer, rate);
        return buffer;
    }
}
