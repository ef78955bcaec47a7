/*
 * Checks the synthesised sounds as plain samples, without a runtime: registration, level, length,
 * silent edges and the theme's loop. The constructor registers the clips before each test case, so
 * that Samples can fetch them from the asset library by name. The theories run once per entry of
 * GameSounds.Names, so a sound added there is covered as well. The wrap test calls Synth directly
 * on small buffers whose sample positions can be worked out by hand.
 */
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Game.services;

namespace Rookshot.Game.Tests.services;

public sealed class GameSoundsTests
{
    /// <summary>
    /// Static because MemberData reads it without an instance, so the list of names must not depend
    /// on Register having run.
    /// </summary>
    public static TheoryData<string> Names => new(GameSounds.Names);

    private static float[] Samples(string name) => AssetLibrary.Get<AudioClip>("clip", name).Samples;

    public GameSoundsTests() => GameSounds.Register();

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySound_IsARegisteredClip_OfAudibleInRangeSamples(string name)
    {
        var clip = AssetLibrary.Get<AudioClip>("clip", name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f)); // also fails on NaN
        // The root mean square measures average level: below 0.03 a clip is nearly silent, while a
        // full-scale sine reaches about 0.707.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.InRange(rms, 0.03, 0.7);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Synthesis_IsRepeatable_AndAsLongAsDeclaredBeforeItIsMade(string name)
    {
        var made = GameSounds.Synthesise(name);
        Assert.Equal(Samples(name), made);
        // The length follows from Seconds alone, as duration times sample rate rounded up, so it
        // is known before synthesis.
        Assert.Equal(made.Length, (int)MathF.Ceiling(GameSounds.Seconds(name) * GameSounds.SampleRate));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Effects_AreShort_AndStartAndEndSilent(string name)
    {
        // The theme loops, so the limits on length and silent edges do not apply to it.
        if (name == "Theme") return;
        var samples = Samples(name);

        Assert.InRange(samples.Length / (float)GameSounds.SampleRate, 0.1f, 2f);
        // A clip that begins or ends away from zero makes the output jump, which is heard as a
        // click.
        Assert.Equal(0f, samples[0]);
        Assert.True(Math.Abs(samples[^1]) < 1e-3f, $"{name} ends on {samples[^1]}");
    }

    [Fact]
    public void Theme_PlaysThroughoutItsLoop()
    {
        var samples = Samples("Theme");
        int rate = GameSounds.SampleRate;

        Assert.InRange(samples.Length / (float)rate, 8f, 16f);

        // No stretch of a quarter second falls silent (a voice placed outside the loop would leave a hole).
        int window = rate / 4;
        for (int start = 0; start + window <= samples.Length; start += window)
        {
            double rms = Math.Sqrt(samples.Skip(start).Take(window).Average(s => (double)s * s));
            Assert.True(rms > 0.02, $"quiet at {start / (float)rate:0.00} s (rms {rms:0.000})");
        }
    }

    [Fact]
    public void WrappedVoice_CarriesItsTailOverTheLoopPoint()
    {
        // At 1000 samples per second an index equals a millisecond. The wrapped buffer is a loop
        // of one second; the straight one is twice as long, so the tail fits in it.
        const int rate = 1000;
        var env = new Synth.Adsr(0.01f, 0.1f, 0.5f, 0.2f);
        var wrapped = new float[1000];
        var straight = new float[2000];
        ReadOnlySpan<float> harmonics = stackalloc float[] { 1f, 0.5f };

        Synth.AddAdditive(wrapped, rate, 0.8f, 0.3f, 50f, harmonics, 1f, env, wrap: true);
        Synth.AddAdditive(straight, rate, 0.8f, 0.3f, 50f, harmonics, 1f, env, wrap: false);

        // The note runs from 0.8 s to 1.3 s: its last 0.3 s belong at the start of the loop.
        Assert.Equal(straight.AsSpan(800, 200).ToArray(), wrapped.AsSpan(800, 200).ToArray());
        Assert.Equal(straight.AsSpan(1000, 300).ToArray(), wrapped.AsSpan(0, 300).ToArray());
        // Guards against two silent tails passing as equal.
        Assert.Contains(wrapped.AsSpan(0, 300).ToArray(), s => Math.Abs(s) > 0.1f);
        // Between the tail's end at 300 and the note's start at 800 nothing may be written.
        Assert.All(wrapped.AsSpan(300, 500).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void UnknownName_FailsWithTheKnownNames()
    {
        var e = Assert.Throws<ArgumentException>(() => GameSounds.Synthesise("Boing"));
        Assert.Contains("Theme", e.Message);
    }
}
