/*
 * Tests audio playback by its state and clock, without listening to any output. Sources play
 * synthesized clips while the runtime is stepped, and the tests read the position, play count and
 * playing flag. Playback follows real time and the clip's declared length, even if its samples are
 * not ready. Clips can also be registered under a name and referred to from scene JSON.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Presentation;

public sealed class AudioSourceTests
{
    private static AudioSource Source(float seconds = 0.5f)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = AudioClip.Synthesize("beep", seconds, t => MathF.Sin(t * 440f * MathF.Tau));
        return s;
    }

    [Fact]
    public void Play_RestartsAPlayingSource_AndTheClipEndsAfterItsLength()
    {
        using var t = new TestRuntime();
        var s = Source(0.5f);
        s.Play();
        t.StepSeconds(0.3);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.25f, 0.35f);
        int plays = s.PlayCount;
        // Play on a playing source goes back to 0 and counts as a new play, so the count can
        // reveal a restart.
        s.Play();
        Assert.Equal((0f, plays + 1), (s.Time, s.PlayCount));
        // 0.7 s after the first Play the clip would be over, so still playing shows the restart.
        // Another 0.2 s passes the 0.5 s length.
        t.StepSeconds(0.4);
        Assert.True(s.IsPlaying);
        t.StepSeconds(0.2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sound_RunsOnRealTime_SoAPausedGameKeepsItsMusic()
    {
        using var t = new TestRuntime();
        var s = Source(0.5f);
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        // Game time stands still from here, so any progress in the clip comes from real time.
        Time.Scale = 0f;
        t.StepSeconds(1.1);
        Assert.True(s.IsPlaying);
        // Twice as fast: 2.2 s of clip, looped at 0.5 s.
        Assert.InRange(s.Time, 0.15f, 0.25f);
    }

    [Fact]
    public void WithoutAClip_NothingPlays_AndAHiddenSourceFallsSilent()
    {
        using var t = new TestRuntime();
        var silent = new SceneObject("Mute").AddComponent<AudioSource>();
        // Without a clip the call must be harmless and leave the source stopped.
        silent.Play();
        Assert.False(silent.IsPlaying);
        var s = Source();
        s.Play();
        // Checked without a step in between, so deactivating the object silences it at once.
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Synthesize_SamplesTheWaveForTheGivenLength()
    {
        var clip = AudioClip.Synthesize("ramp", 0.01f, t => t * 1000f, sampleRate: 1000);
        Assert.Equal((10, 1000, 0.01f), (clip.FrameCount, clip.SampleRate, clip.Length));
        // Frame n is sampled at n/1000 s, so the wave gives 0, 1, 2 and the third value is clamped
        // to 1.
        Assert.Equal([0f, 1f, 1f], clip.Samples[..3]);
    }

    [Fact]
    public void AClipStillBeingMade_PlaysAndEndsByItsDeclaredLength_AndItsSamplesWaitForTheMaking()
    {
        var making = new TaskCompletionSource<float[]>();
        // The length comes from the declared count, 30 samples at 60 per second = 0.5 s, and not
        // from the unfinished task.
        var clip = new AudioClip("slow", 30, making.Task, sampleRate: 60);
        using var t = new TestRuntime();
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;

        s.Play();
        t.StepSeconds(0.6);
        Assert.Equal((false, 0.5f, false), (clip.IsReady, clip.Length, s.IsPlaying));

        // Reading Samples blocks until the task completes, so another thread has to finish it;
        // otherwise the next line would wait forever.
        _ = Task.Delay(30).ContinueWith(_ => making.SetResult(new float[30]), TaskScheduler.Default);
        Assert.Equal(30, clip.Samples.Length);
        Assert.True(clip.IsReady);

        // One sample short of the declared 30. The constructor accepts it, and the mismatch is
        // thrown when Samples is read.
        var wrong = new AudioClip("wrong", 30, Task.FromResult(new float[29]), sampleRate: 60);
        Assert.Contains("29 samples", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RegisteredClips_AreNamedInSceneData()
    {
        // Registered before the scene loads, so that "clip:test-chirp" can be resolved by name.
        AudioClip.Register("test-chirp", () => AudioClip.Synthesize("test-chirp", 0.1f, _ => 0f));
        using var folder = new Scenes.SceneFolder().Scene("Sounds", """
            [ { "name": "Speaker", "components": [ { "type": "AudioSource", "_clip": "clip:test-chirp", "_volume": 0.5, "_loop": true, "_playOnCreate": true } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Sounds");
        t.Step();
        var s = t.Runtime.FindFirst<AudioSource>()!;
        Assert.Equal(("test-chirp", 0.5f, true, true), (s.Clip!.Name, s.Volume, s.Loop, s.IsPlaying));
        // A source created from scene data must also appear in the registry that belongs to this
        // runtime.
        Assert.Contains(s, PresentationRegistry.For(t.Runtime).AudioSources);
    }
}
