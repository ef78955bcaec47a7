/*
 * Runs a scene of one looping music source and six short shots through MixerHost and asserts that
 * a warmed-up frame allocates nothing on the calling thread and drops no mixer command. Warm-up
 * and measurement go through the same local function, so the measured code has run before the
 * counter is read.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Audio;

[Collection(AllocationCollection.Name)]
public sealed class MixerAllocationTests
{
    [Fact]
    public void PlayingFollowingAndRendering_AllocateNothing()
    {
        using var t = new TestRuntime();
        var host = new MixerHost();
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Synthesize("music", 0.2f, x => MathF.Sin(MathF.Tau * 220f * x));
        music.Loop = true;
        var shots = new AudioSource[6];
        for (int i = 0; i < shots.Length; i++)
        {
            shots[i] = new SceneObject("Shot" + i).AddComponent<AudioSource>();
            shots[i].Clip = AudioClip.Synthesize("shot", 0.1f, x => MathF.Sin(MathF.Tau * 900f * x) * 2f);
        }
        var buffer = new float[2 * 480];
        void Frame(int n)
        {
            // Since n is a multiple of 3 here, n % 6 is 0 or 3: those two shots are restarted over
            // and over.
            if (n % 3 == 0) shots[n % shots.Length].Play();
            if (n % 7 == 0) music.Volume = (n % 2) * 0.5f + 0.2f;
            if (n % 11 == 0) music.Pitch = 1f + (n % 3) * 0.1f;
            if (n % 13 == 0) shots[(n + 1) % shots.Length].Stop();
            t.Step();
            host.Sync(t.Runtime);
            host.Render(buffer);
            host.Render(buffer);
            host.Mixer.Play(99, music.Clip!, 0.3f);
            host.Mixer.SetVolume(99, 0.1f);
            host.Mixer.Stop(99);
        }
        music.Play();
        // Lets JIT compilation and growing collections settle; otherwise their one-time cost would
        // land in the count.
        for (int n = 0; n < 120; n++) Frame(n);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 600; n++) Frame(n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, host.Mixer.DroppedCommands);
    }
}
