/*
 * Checks sound output at two levels. Two tests drive a whole runtime through a SoundRig with
 * either MixerHost or TodaysHost behind ISoundHost, where the TodaysHost rows expect the flaw to
 * show and so prove that the check can see it. The others post commands straight to a Mixer and
 * read interleaved stereo from Render. A command takes effect in the buffers rendered after it,
 * and sound comes out Latency frames late, so samples are compared past that offset or once fades
 * have ended.
 */
using Rookshot.Engine.Audio;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Audio;

public sealed class MixerTests
{
    private const int Rate = 48000;
    /// <summary>
    /// Fade length in output frames, taken from the mixer's own constant so that the slope check
    /// below follows it.
    /// </summary>
    private const int Fade = (int)(Mixer.FadeSeconds * Rate);

    private static AudioClip Tone(string name, float seconds, float hz, int rate, float amplitude = 1f) =>
        AudioClip.Synthesize(name, seconds, t => amplitude * MathF.Sin(MathF.Tau * hz * t), rate);

    /// <summary>
    /// A constant clip makes the output equal to level times gain, so gain can be read straight off
    /// the samples: level 0.5 at volume 0.5 gives 0.25. One second outlasts what the tests render
    /// from it, so no clip end gets in the way.
    /// </summary>
    private static AudioClip Level(float value, float seconds = 1f) =>
        new("level", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    private static float[] Render(Mixer m, int frames)
    {
        var buffer = new float[frames * 2];
        m.Render(buffer);
        return buffer;
    }

    private static float[] Left(float[] interleaved) => Enumerable.Range(0, interleaved.Length / 2).Select(i => interleaved[2 * i]).ToArray();

    private static AudioSource Speaker(AudioClip clip, float volume, bool loop = false)
    {
        var s = new SceneObject(clip.Name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    public static TheoryData<bool, string, bool> Loops => new()
    {
        { true, "60", true },
        { true, "30", true },
        { true, "stall", true },
        // Today's host starts a loop that ran out again on the next frame, a device period later.
        { false, "60", false },
        { false, "stall", false },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void ALoop_PlaysOnAcrossItsSeam_WhateverTheFrames(bool mixer, string frames, bool gapless)
    {
        using var t = new TestRuntime();
        ISoundHost host = mixer ? new MixerHost(Rate) : new TodaysHost(Rate);
        var rig = new SoundRig(t, host, Rate);
        // 108 whole cycles in 0.27 s: the loop itself has no seam, so the output is one unbroken tone.
        Speaker(Tone("loop", 0.27f, 400f, 24000), 0.5f, loop: true).Play();
        // Each pattern adds up to 0.9 s, which passes the seams at 0.27, 0.54 and 0.81 s. The
        // stalled one is 0.4 + 0.25 + 0.25, its long frame reaching from 0.4 to 0.65 s.
        switch (frames)
        {
            case "60": rig.Run(0.9, 1.0 / 60); break;
            case "30": rig.Run(0.9, 1.0 / 30); break;
            default:
                // The seam at 0.54 s falls inside a frame of 250 ms.
                rig.Run(0.4, 1.0 / 60);
                rig.Frame(0.25);
                rig.Run(0.25, 1.0 / 60);
                break;
        }
        var left = rig.Left;
        int from = host.Latency, worst = -1;
        double worstError = 0;
        for (int n = from; n < left.Count; n++)
        {
            // The phase counts from the first sample after the latency. A lost or doubled sample
            // at a seam would shift everything after it, so the error would stay large and not
            // just blip.
            double ideal = 0.5 * Math.Sin(2 * Math.PI * 400 * (n - from) / Rate);
            double error = Math.Abs(left[n] - ideal);
            if (error > worstError) (worstError, worst) = (error, n);
        }
        if (gapless)
        {
            Assert.True(worstError < 0.003, $"off the tone by {worstError:F4} at {worst * 1000.0 / Rate:F1} ms");
            // At 48 kHz a 400 Hz sine crosses zero every 60 samples, so a lone silent sample is
            // normal; two in a row are not.
            Assert.True(SoundMeter.LongestSilence(left.ToArray().AsSpan(from)) < 2);
        }
        else
        {
            // The check sees the gap: a run of silence at the seam.
            Assert.True(SoundMeter.LongestSilence(left.ToArray().AsSpan(from)) >= 480);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ThirtyAndSixtyFrames_PostingTheSameChanges_GiveTheSameSamples(bool mixer, bool same)
    {
        // Builds its own runtime, host and sources on each call, so the two runs share no state.
        // Both last 60 units, which is one second and the same number of samples.
        float[] Play(int unitsPerFrame)
        {
            using var t = new TestRuntime();
            ISoundHost host = mixer ? new MixerHost(Rate) : new TodaysHost(Rate);
            var rig = new SoundRig(t, host, Rate);
            var music = Speaker(Tone("music", 0.27f, 400f, 24000), 0.5f, loop: true);
            var beep = Speaker(Tone("beep", 0.3f, 880f, 22050), 0.4f);
            music.Play();
            // Time in 1/60 s units; every change falls on a 30 fps frame too.
            for (int unit = 0; unit < 60; unit += unitsPerFrame)
            {
                // The beep lasts 0.3 s, or 18 units, so the play at 24 restarts it while the one
                // from 12 still sounds, and the stop at 30 cuts the second play short.
                switch (unit)
                {
                    case 12: beep.Play(); break;
                    case 24: beep.Play(); break;
                    case 30: beep.Stop(); break;
                    case 36: music.Volume = 0.2f; break;
                    case 42: music.Pitch = 1.5f; break;
                }
                rig.Frame(unitsPerFrame / 60.0);
            }
            return rig.Left.ToArray();
        }

        var sixty = Play(1);
        var thirty = Play(2);
        Assert.Equal(sixty.Length, thirty.Length);
        // Compares with no tolerance: a change that took effect even one sample later at 30 fps
        // would fail.
        if (same) Assert.Equal(sixty, thirty);
        else Assert.NotEqual(sixty, thirty);
    }

    [Theory]
    [InlineData("stop", 0f)]
    [InlineData("volume", 0.2f)]
    [InlineData("volume up", 0.8f)]
    public void StopsAndVolumes_RampOverAFewMilliseconds_WithNoStep(string change, float after)
    {
        var m = new Mixer(Rate);
        m.Play(1, Level(0.5f), 0.5f);
        var before = Left(Render(m, 960));
        switch (change)
        {
            case "stop": m.Stop(1); break;
            default: m.SetVolume(1, after); break;
        }
        var left = Left(Render(m, 960));
        float largest = 0f;
        // Starting from the last sample of the earlier buffer makes a jump on the border between
        // the two renders count as well.
        float last = before[^1];
        foreach (float v in left)
        {
            largest = MathF.Max(largest, MathF.Abs(v - last));
            last = v;
        }
        // The whole change spread evenly over the fade.
        float change0 = MathF.Abs(0.5f * (after - 0.5f));
        // For a stop the level falls by 0.25. Spread evenly, each sample moves by 0.25 / Fade; a
        // hard cut would move 0.25 at once, and a curve much steeper in its middle would also
        // leave the 10 % band.
        Assert.InRange(largest, change0 / Fade * 0.9f, change0 / Fade * 1.1f);
        Assert.Equal(0.5f * after, left[^1], 1e-6f);
        // A stopped voice is released once its fade is over, while a volume change leaves it
        // playing.
        Assert.Equal(after == 0f ? 0 : 1, m.ActiveVoices);
    }

    [Fact]
    public void AFifthPlayOfOneClip_FadesOutTheOldest_AndABurstInOneBufferIsHeardAsItsLastFour()
    {
        var clip = Level(0.5f);
        var m = new Mixer(Rate);
        // Each volume is double the one before, so every set of voices has its own sum and the
        // final level tells which ones survived.
        float[] volumes = [0.01f, 0.02f, 0.04f, 0.08f, 0.16f];
        for (int k = 0; k < volumes.Length; k++)
        {
            m.Play(k, clip, volumes[k]);
            // The last render is only 48 frames, 1 ms, so that the voice pushed out by the fifth
            // play is still fading when it is counted: four playing, one fading.
            Render(m, k < volumes.Length - 1 ? 480 : 48);
        }
        Assert.Equal((4, 1), m.VoicesOf(clip));
        var left = Left(Render(m, 960));
        Assert.Equal(0.5f * (0.02f + 0.04f + 0.08f + 0.16f), left[^1], 1e-6f);
        Assert.Equal((4, 0), m.VoicesOf(clip));

        var burst = new Mixer(Rate);
        // No render comes between the ten plays, so the mixer gets them in one buffer. Plays 6 to
        // 9 remain, at 0.07 to 0.10, and 0.5 × 0.34 gives 0.17.
        for (int k = 0; k < 10; k++) burst.Play(k, clip, 0.01f * (k + 1));
        left = Left(Render(burst, 960));
        Assert.Equal((4, 0), burst.VoicesOf(clip));
        Assert.Equal(0.5f * (0.07f + 0.08f + 0.09f + 0.10f), left[^1], 1e-6f);
    }

    [Fact]
    public void ARestartedSource_StartsAFreshVoice_WhileItsEarlierPlayFadesOnItsOwn()
    {
        var clip = Level(0.5f);
        var m = new Mixer(Rate);
        m.Play(7, clip, 0.4f);
        Render(m, 480);
        m.Play(7, clip, 0.4f);
        Render(m, 48);
        Assert.Equal((1, 1), m.VoicesOf(clip));
        // Only the new play answers to the source now; the earlier one has faded out by itself.
        m.SetVolume(7, 0f);
        var left = Left(Render(m, 960));
        // A voice at volume 0 still counts as playing. Silence alone does not release it; the Stop
        // below does.
        Assert.Equal((1, 0), m.VoicesOf(clip));
        Assert.Equal(0f, left[^1]);
        m.Stop(7);
        Render(m, 960);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Theory]
    [InlineData(48000, 1f, 1000f)]
    [InlineData(24000, 1f, 1000f)]
    [InlineData(22050, 1f, 1000f)]
    [InlineData(22050, 2f, 500f)]
    [InlineData(44100, 0.5f, 2000f)]
    public void AVoice_IsResampledToTheOutputRate_AtItsPitch_AndAtUnityGainOnBothChannels(int clipRate, float pitch, float toneHz)
    {
        var m = new Mixer(Rate);
        m.Play(1, Tone("tone", 2f, toneHz, clipRate), 0.5f, pitch);
        // Half a second of output uses at most one second of clip, at pitch 2, so the 2 s tone
        // does not run out.
        var out0 = Render(m, Rate / 2);
        var left = Left(out0);
        Assert.All(Enumerable.Range(0, left.Length), i => Assert.Equal(out0[2 * i], out0[2 * i + 1]));
        int rises = 0;
        // Counts upward zero crossings, one per cycle. Starting at Latency + 1 keeps the silent
        // lead-in out of the comparison with the previous sample.
        for (int i = m.Latency + 1; i < left.Length; i++) if (left[i - 1] < 0f && left[i] >= 0f) rises++;
        // 1000 Hz for half a second (less the limiter's delay), whatever the clip's rate and pitch.
        Assert.InRange(rises, 497, 500);
        Assert.InRange(left.Max(), 0.49f, 0.5f);
    }

    [Fact]
    public void AStereoClip_KeepsItsChannelsApart()
    {
        var samples = new float[2 * 4800];
        // Only the even slots are written; the right channel keeps the array's zeros, so anything
        // heard there has leaked across.
        for (int i = 0; i < 4800; i++) samples[2 * i] = 0.25f;
        var m = new Mixer(Rate);
        m.Play(1, new AudioClip("left only", samples, Rate, channels: 2), 1f);
        var out0 = Render(m, 960);
        Assert.Equal(0.25f, out0[2 * 900]);
        Assert.Equal(0f, out0[2 * 900 + 1]);
    }

    [Fact]
    public void BelowTheCeiling_TheSumComesOutUnchanged_OnlyLate()
    {
        var clip = Tone("tone", 0.2f, 3000f, Rate, amplitude: 0.8f);
        var m = new Mixer(Rate);
        m.Play(1, clip, 1f);
        var left = Left(Render(m, 4800));
        // Exact equality is possible because the clip is already at the output rate and plays at
        // the default pitch and volume 1, so neither resampling nor scaling rounds a sample.
        for (int n = 0; n + m.Latency < left.Length; n++) Assert.Equal(clip.Samples[n], left[n + m.Latency]);
        Assert.Equal(1f, m.LimiterGain);
    }

    /// <summary>
    /// These names select the cases of the switch below. The last has no case of its own and runs
    /// the default branch, as would any name added here without one.
    /// </summary>
    public static TheoryData<string> Loud => new() { "quarter-rate sine between its samples", "eight squares", "a step out of silence", "noise", "a clip that ends on full scale" };

    [Theory]
    [MemberData(nameof(Loud))]
    public void TheLimiter_KeepsTheTruePeakUnderMinusOneDbtp(string signal)
    {
        var m = new Mixer(Rate);
        // The fixed seed gives the same noise on every run.
        var random = new Random(5);
        switch (signal)
        {
            // The two 1.4 factors in the clip cancel, so the volume alone sets the amplitude:
            // samples reach 0.99 while the wave between them reaches 1.4. A limiter watching
            // samples only would miss it.
            case "quarter-rate sine between its samples":
                // Samples at ±0.707 of the amplitude, the peaks fall between them.
                m.Play(1, AudioClip.Synthesize("q", 0.3f, t => 1.4f * MathF.Sin(MathF.Tau * 12000f * t + MathF.PI / 4f) / 1.4f, Rate), 1.4f);
                break;
            case "eight squares":
                // Each square is a clip of its own, as one clip is limited to four voices.
                // Frequencies from 300 to 559 Hz make the edges drift past one another.
                for (int k = 0; k < 8; k++) m.Play(k, AudioClip.Synthesize("sq" + k, 0.3f, t => MathF.Sign(MathF.Sin(MathF.Tau * (300f + 37f * k) * t)), Rate), 1f);
                break;
            case "a step out of silence":
                var step = new float[Rate / 4];
                // After 0.125 s of silence three voices jump to a sum of 3 within one sample, so
                // the gain has to come down in time for the edge.
                for (int i = Rate / 8; i < step.Length; i++) step[i] = 1f;
                for (int k = 0; k < 3; k++) m.Play(k, new AudioClip("step", step, Rate), 1f);
                break;
            case "noise":
                for (int k = 0; k < 4; k++)
                {
                    var noise = new float[Rate / 4];
                    for (int i = 0; i < noise.Length; i++) noise[i] = (float)(random.NextDouble() * 2 - 1);
                    m.Play(k, new AudioClip("noise", noise, Rate), 1f);
                }
                break;
            default:
                var ramp = new float[Rate / 10];
                for (int i = 0; i < ramp.Length; i++) ramp[i] = (float)i / (ramp.Length - 1);
                // 4800 samples at 11025 Hz last about 0.435 s, so the cut from a sum of 2 falls
                // inside the half second rendered.
                for (int k = 0; k < 2; k++) m.Play(k, new AudioClip("ramp", ramp, 11025), 1f);
                break;
        }
        var out0 = Render(m, Rate / 2);
        float peak = MathF.Max(SoundMeter.TruePeak(Left(out0)), SoundMeter.TruePeak(Enumerable.Range(0, out0.Length / 2).Select(i => out0[2 * i + 1]).ToArray()));
        Assert.True(peak <= SoundMeter.MinusOneDbtp, $"true peak {SoundMeter.Db(peak):F2} dBTP");
    }
}
