using Rookshot.Engine.Audio;
using Rookshot.Engine.Presentation;
using Rookshot.Game.services;
using Rookshot.Tests;
using Xunit.Abstractions;

namespace Rookshot.Game.Tests.services;

/// <summary>The game's own clips through the mixer: restarts that do not click, and a mix that never passes −1 dBTP.</summary>
public sealed class MixedSoundsTests(ITestOutputHelper output)
{
    private const int Rate = 48000;

    private static AudioClip Clip(string name) => new(name, GameSounds.Synthesise(name), GameSounds.SampleRate);

    private static float[] Left(Mixer m, int frames)
    {
        var buffer = new float[frames * 2];
        m.Render(buffer);
        return Enumerable.Range(0, frames).Select(i => buffer[2 * i]).ToArray();
    }

    /// <summary>
    /// The largest jump in how much of the earlier play is heard, scaled by the play itself: for a play
    /// cut off, the sample it was cut at; for a fade, that sample over the fade's length.
    /// </summary>
    private static double LargestStep(float[] play, float[] heard)
    {
        double largest = 0;
        for (int n = 1; n < play.Length; n++)
        {
            if (Math.Abs(play[n]) < 1e-3 || Math.Abs(play[n - 1]) < 1e-3) continue;
            double e0 = heard[n - 1] / (double)play[n - 1], e1 = heard[n] / (double)play[n];
            largest = Math.Max(largest, Math.Abs(e1 - e0) * Math.Abs(play[n]));
        }
        return largest;
    }

    [Theory]
    [InlineData(GameSounds.Shot)]
    [InlineData(GameSounds.CrowHit)]
    public void ASoundPlayedAgain_50To150MsIn_DoesNotClick_WhereACutWould(string name)
    {
        var clip = Clip(name);
        // Quiet enough that two plays stay under the limiter, which then passes the sum unchanged.
        const float volume = 0.3f;
        int length = (int)(clip.Length * Rate) + 4800;
        var mixerSteps = new List<double>();
        var cutSteps = new List<double>();
        foreach (int ms in new[] { 50, 65, 80, 95, 110, 125, 140, 150 })
        {
            int at = ms * Rate / 1000;
            var once = new Mixer(Rate);
            once.Play(1, clip, volume);
            var play = Left(once, length);

            var again = new Mixer(Rate);
            again.Play(1, clip, volume);
            var both = Left(again, at);
            again.Play(1, clip, volume);
            both = [.. both, .. Left(again, length - at)];

            var later = new Mixer(Rate);
            var second = Left(later, at);
            later.Play(1, clip, volume);
            second = [.. second, .. Left(later, length - at)];

            var heard = new float[length];
            for (int n = 0; n < length; n++) heard[n] = both[n] - second[n];
            mixerSteps.Add(LargestStep(play, heard) / volume);

            // The same measure on a play cut to silence at the restart, as the old output did.
            var cut = new float[length];
            Array.Copy(play, cut, at + once.Latency);
            cutSteps.Add(LargestStep(play, cut) / volume);
        }
        double Median(List<double> x) => x.Order().ElementAt(x.Count / 2);
        output.WriteLine($"{name} at full volume: cut median {SoundMeter.Db(Median(cutSteps)):F1} dBFS, largest {SoundMeter.Db(cutSteps.Max()):F1}; " +
                         $"faded median {SoundMeter.Db(Median(mixerSteps)):F1} dBFS, largest {SoundMeter.Db(mixerSteps.Max()):F1}");
        Assert.True(SoundMeter.Db(mixerSteps.Max()) < -45, $"a step of {SoundMeter.Db(mixerSteps.Max()):F1} dBFS");
        // The measure sees a cut.
        Assert.True(SoundMeter.Db(Median(cutSteps)) > -40, $"a cut measured at {SoundMeter.Db(Median(cutSteps)):F1} dBFS");
    }

    [Fact]
    public void ThreeEffectsOverTheMusic_AtTheirWorstAlignment_StayUnderMinusOneDbtp()
    {
        var theme = Clip(nameof(AudioManager.Sounds.Theme));
        // The three effects with the largest peaks, each placed so its peak (of the music's sign) lands on the music's.
        var effects = GameSounds.Names.Skip(1).Select(Clip).OrderByDescending(c => c.Samples.Max(MathF.Abs)).Take(3).ToArray();
        int themePeak = Array.IndexOf(theme.Samples, theme.Samples.MaxBy(MathF.Abs));
        float sign = MathF.Sign(theme.Samples[themePeak]);
        long At(AudioClip c, int index) => (long)Math.Round((double)index * Rate / c.SampleRate);
        long peakAt = At(theme, themePeak);
        var starts = effects.Select(c => peakAt - At(c, Array.IndexOf(c.Samples, c.Samples.MaxBy(s => s * sign)))).ToArray();

        var m = new Mixer(Rate);
        m.Play(0, theme, 1f, loop: true);
        var order = Enumerable.Range(0, effects.Length).OrderBy(i => starts[i]).ToArray();
        long done = 0;
        var left = new List<float>();
        var right = new List<float>();
        void Until(long frame)
        {
            if (frame <= done) return;
            var buffer = new float[(frame - done) * 2];
            m.Render(buffer);
            for (int i = 0; i < buffer.Length; i += 2)
            {
                left.Add(buffer[i]);
                right.Add(buffer[i + 1]);
            }
            done = frame;
        }
        foreach (int i in order)
        {
            Until(starts[i]);
            m.Play(1 + i, effects[i], 1f);
        }
        Until(peakAt + Rate);
        int from = (int)Math.Max(0, starts.Min() - Rate / 10);
        float peak = MathF.Max(SoundMeter.TruePeak(left.ToArray().AsSpan(from)), SoundMeter.TruePeak(right.ToArray().AsSpan(from)));
        float raw = MathF.Abs(theme.Samples[themePeak]) + effects.Sum(c => c.Samples.Max(s => s * sign));
        output.WriteLine($"{string.Join(", ", effects.Select(e => e.Name))} over the music: summed peak {raw:F2}, out {SoundMeter.Db(peak):F2} dBTP");
        Assert.True(raw > 1f, "the alignment overloads the sum");
        Assert.True(peak <= SoundMeter.MinusOneDbtp, $"true peak {SoundMeter.Db(peak):F2} dBTP");
    }
}
