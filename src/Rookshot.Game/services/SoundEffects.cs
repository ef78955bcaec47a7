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

    private static readonly float[] s_sine = { 1f };
    private static readonly float[] s_warm = { 1f, 0.4f, 0.15f };
    private static readonly float[] s_hollow = { 1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f };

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
        var chord = new Synth.Adsr(0.01f, 0.5f, 0.45f, 0.45f);
        ReadOnlySpan<int> held = stackalloc int[] { 72, 76, 79, 84 };
        foreach (var note in held)
            Synth.AddAdditive(buffer, rate, 0.36f, 0.75f, Synth.MidiToHz(note), s_warm, 0.2f, chord, wrap: false, vibratoHz: 5.5f, vibratoCents: 8f);
        for (int i = 0; i < 5; i++)
            Synth.AddFm(buffer, rate, 0.4f + i * 0.07f, 0.05f, Synth.MidiToHz(96 + (i % 2) * 3), 3.5f, 1.5f, 0f, 0.07f,
                Synth.Adsr.Pluck(0.15f), wrap: false);
        return Finish(buffer, rate);
    }

    /// <summary>A quick upward "boing".</summary>
    public static float[] Jump(int rate)
    {
        var buffer = new float[Synth.Samples(JumpSeconds, rate)];
        Synth.AddSweep(buffer, rate, 0f, 0.2f, 280f, 760f, 0.6f, new Synth.Adsr(0.005f, 0.18f, 0.2f, 0.06f), s_warm);
        return Finish(buffer, rate);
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

    /// <summary>Four falling, hollow notes, the last one long and wavering.</summary>
    public static float[] Fail(int rate)
    {
        var buffer = new float[Synth.Samples(FailSeconds, rate)];
        var env = new Synth.Adsr(0.02f, 0.1f, 0.8f, 0.08f);
        ReadOnlySpan<int> notes = stackalloc int[] { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            Synth.AddAdditive(buffer, rate, i * 0.28f, 0.22f, Synth.MidiToHz(notes[i]), s_hollow, 0.35f, env, wrap: false);
        Synth.AddAdditive(buffer, rate, 0.84f, 0.55f, Synth.MidiToHz(64), s_hollow, 0.35f,
            new Synth.Adsr(0.02f, 0.2f, 0.7f, 0.2f), wrap: false, vibratoHz: 6f, vibratoCents: 35f);
        return Finish(buffer, rate);
    }

    /// <summary>The slingshot's release: a rubber twang and the whoosh of the shell.</summary>
    public static float[] Shot(int rate)
    {
        var buffer = new float[Synth.Samples(ShotSeconds, rate)];
        Synth.AddSweep(buffer, rate, 0f, 0.12f, 210f, 85f, 0.55f, Synth.Adsr.Pluck(0.16f), s_warm);
        Synth.AddNoise(buffer, rate, 0f, 0.01f, 6000f, highPass: true, amplitude: 0.35f, Synth.Adsr.Pluck(0.03f), wrap: false, seed: 17);
        Synth.AddNoise(buffer, rate, 0.02f, 0.12f, 1800f, highPass: false, amplitude: 0.5f,
            new Synth.Adsr(0.04f, 0.2f, 0f, 0.05f), wrap: false, seed: 23);
        return Finish(buffer, rate);
    }

    /// <summary>A crow's end: a soft thud under a short, falling squawk.</summary>
    public static float[] CrowHit(int rate)
    {
        var buffer = new float[Synth.Samples(CrowHitSeconds, rate)];
        Synth.AddSweep(buffer, rate, 0f, 0.1f, 110f, 42f, 0.6f, Synth.Adsr.Pluck(0.14f), s_sine);
        Synth.AddFm(buffer, rate, 0.01f, 0.16f, 640f, 1.5f, 4.5f, 2f, 0.3f, new Synth.Adsr(0.01f, 0.12f, 0.4f, 0.12f), wrap: false, detuneCents: 0f);
        Synth.AddFm(buffer, rate, 0.01f, 0.16f, 480f, 1.5f, 4f, 1.5f, 0.22f, new Synth.Adsr(0.015f, 0.15f, 0.3f, 0.12f), wrap: false, detuneCents: -30f);
        Synth.AddNoise(buffer, rate, 0f, 0.05f, 2500f, highPass: false, amplitude: 0.25f, Synth.Adsr.Pluck(0.08f), wrap: false, seed: 31);
        return Finish(buffer, rate);
    }

    /// <summary>The hook biting into a wall: a click and a short metallic ring.</summary>
    public static float[] Hook(int rate)
    {
        var buffer = new float[Synth.Samples(HookSeconds, rate)];
        Synth.AddNoise(buffer, rate, 0f, 0.005f, 8000f, highPass: true, amplitude: 0.6f, Synth.Adsr.Pluck(0.02f), wrap: false, seed: 41);
        // Inharmonic partials make it sound like metal rather than a note.
        ReadOnlySpan<(float Ratio, float Amp, float Decay)> partials = stackalloc (float, float, float)[]
        {
            (1f, 0.35f, 0.35f), (2.76f, 0.22f, 0.22f), (5.4f, 0.12f, 0.14f), (8.93f, 0.07f, 0.08f),
        };
        foreach (var (ratio, amp, decay) in partials)
            Synth.AddFm(buffer, rate, 0f, decay, 520f * ratio, 1.41f, 0.8f, 0f, amp, Synth.Adsr.Pluck(decay), wrap: false);
        Synth.AddSweep(buffer, rate, 0f, 0.06f, 160f, 70f, 0.35f, Synth.Adsr.Pluck(0.08f), s_sine);
        return Finish(buffer, rate);
    }

    private static float[] Finish(float[] buffer, int rate)
    {
        Synth.Normalise(buffer, 0.9f);
        Synth.FadeEdges(buffer, rate);
        return buffer;
    }
}
