/*
 * Checks which samples reach the mixer's output when an AudioSource ends early, runs out, or plays
 * a clip whose samples arrive late. Each test builds a runtime, a mixer host and a rig, starts a
 * source, and steps the rig in sixtieths of a second. The samples collected in rig.Left are then
 * judged by index, with its count before a change marking where that change falls.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Audio;

public sealed class AudioSourceFeedTests
{
    private const int Rate = 48000;

    public static TheoryData<string, bool> Endings => new()
    {
        // Stopped, hidden or removed: faded out from the next buffer on.
        { "stop", false },
        { "hide", false },
        { "destroy", false },
        { "clip", false },
        // Run out by the game's clock: heard to its last sample all the same.
        { "run out", true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ASourceThatEnds_FadesOut_UnlessItsClipRanOut(string ending, bool heardToTheEnd)
    {
        using var t = new TestRuntime();
        var host = new MixerHost(Rate);
        var rig = new SoundRig(t, host, Rate);
        // A level that ends sharply, so how much of it was heard shows.
        var clip = new AudioClip("level", Enumerable.Repeat(0.25f, Rate / 2).ToArray(), Rate);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        rig.Run(0.2, 1.0 / 60);
        // "run out" matches no case, so the source is left alone: 0.2 s and 0.6 s of running
        // outlast the 0.5 s clip.
        switch (ending)
        {
            case "stop": source.Stop(); break;
            case "hide": source.Object.SetActive(false); break;
            case "destroy": SceneObject.Destroy(source.Object); break;
            // The replacement is silent, so whatever is still heard afterwards comes from the old
            // clip.
            case "clip": source.Clip = AudioClip.Synthesize("other", 0.1f, _ => 0f); break;
        }
        int changedAt = rig.Left.Count;
        rig.Run(0.6, 1.0 / 60);

        var left = rig.Left;
        // Gives -1 if nothing was heard, which fails both branches below.
        int last = left.FindLastIndex(v => v != 0f);
        if (heardToTheEnd)
        {
            // The clip has 24000 frames, so its last sample is 23999, shifted by the host's
            // latency.
            Assert.Equal(clip.FrameCount - 1 + host.Latency, last);
        }
        else
        {
            // Gone within a fade (and the limiter's delay) of the frame that ended it.
            Assert.InRange(last, changedAt, changedAt + 480 + 240 + host.Latency);
            // The level may only hold or fall, with 1e-7 allowed for rounding.
            for (int n = changedAt + 1; n <= last; n++) Assert.True(left[n] <= left[n - 1] + 1e-7f, $"rises at {n}");
        }
    }

    [Fact]
    public void AClipStillBeingMade_IsHeardFromItsStart_OnceItsSamplesAreThere()
    {
        var making = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("slow", Rate, making.Task, Rate);
        using var t = new TestRuntime();
        var host = new MixerHost(Rate);
        var rig = new SoundRig(t, host, Rate);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        rig.Run(0.1, 1.0 / 60);
        Assert.All(rig.Left, v => Assert.Equal(0f, v));
        int readyAt = rig.Left.Count;
        // Only sample 0 is 0.5, so finding that value proves playback began at the start and did
        // not skip the 0.1 s spent waiting. The clip lasts 1 s, too long for the loop to bring it
        // round again.
        making.SetResult(Enumerable.Range(0, Rate).Select(i => i == 0 ? 0.5f : 0.1f).ToArray());
        rig.Run(0.1, 1.0 / 60);
        Assert.Contains(0.5f, rig.Left.Skip(readyAt));
    }
}
