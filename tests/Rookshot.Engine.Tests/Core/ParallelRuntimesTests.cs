/*
 * Checks that the static facades, such as Time, Rng, Log and Prefs, serve the runtime that is
 * current on the calling thread, so that worlds on different threads don't mix. Run plays a seeded
 * world and returns all it saw as one text; the first test compares texts from solo runs with
 * those from runs on two threads at once. The second test hands a runtime from the thread that
 * built it to another, by Release on the first and MakeCurrent on the second.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Core;

/// <summary>Runtimes stepped at once on different threads each keep their own world.</summary>
public sealed class ParallelRuntimesTests
{
    /// <summary>Each frame: a random draw, a log line, a pref, a pooled seconds wait and a tween, all through the static facades.</summary>
    private sealed class Diary : Behaviour
    {
        public readonly StringBuilder Text = new();

        protected internal override void OnStart() => StartRoutine(Waits());

        protected internal override void OnUpdate()
        {
            int draw = Rng.Range(0, 1_000_000);
            Log.Info($"frame {Time.FrameCount} drew {draw}");
            Prefs.SetInt("last", draw);
            // Starts a tween in frames 1, 21, 41 and so on. Its target takes a second draw, so a
            // single draw lost to the other world would change every later number of this one.
            if (Time.FrameCount % 20 == 1) Object.Transform.LocalMoveXTo(Rng.Range(-5f, 5f), 0.5f);
        }

        private IEnumerator Waits()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                // Formats with the invariant culture, so the text doesn't depend on the culture of
                // the thread that runs it.
                Text.Append(CultureInfo.InvariantCulture, $"{Time.FrameCount}:{Time.Now:0.###}:{Object.Transform.Position.X:0.####} ");
            }
        }
    }

    private const int Frames = 240;

    [Fact]
    public void RuntimesOnTwoThreads_RunExactlyAsEachDoesAlone()
    {
        int[] seeds = [5, 77];
        var alone = seeds.Select(s => Run(s, together: null)).ToArray();
        // If the seeds gave equal texts, the comparison below couldn't reveal worlds that had
        // swapped data.
        Assert.NotEqual(alone[0], alone[1]);

        var results = Lockstep.Run(seeds.Length, (i, together) =>
        {
            // A runtime is current per thread, so the one on the test's thread, if any, must not
            // show up here.
            Assert.Null(Runtime.Current);
            return Run(seeds[i], together);
        });

        Assert.Equal(alone, results);
    }

    [Fact]
    public void ARuntimeBuiltOnAnotherThread_IsReadHere_OnceHandedOver()
    {
        Runtime? runtime = null, builderAfter = null;
        var builder = new Thread(() =>
        {
            runtime = new Runtime(new RuntimeOptions { Seed = 42, DataFolder = new MemoryDataFolder() });
            Prefs.SetInt("built", 1);
            // Gives the runtime up on this thread before the other one takes it. The pref is
            // written earlier, while the facade still reaches this runtime.
            runtime.Release();
            builderAfter = Runtime.Current;
        });
        builder.Start();
        // Waiting for the thread to end also makes its writes to the two captured variables
        // visible here.
        Assert.True(builder.Join(TimeSpan.FromSeconds(30)));
        Assert.NotNull(runtime);
        try
        {
            Assert.Null(builderAfter);
            Assert.NotSame(runtime, Runtime.Current);

            runtime.MakeCurrent();

            Assert.Same(runtime, Runtime.Current);
            Assert.Equal(42, Rng.Seed);
            Assert.Equal(1, Prefs.GetInt("built"));
        }
        finally
        {
            // Disposing in the finally block also clears the current runtime, so a failed assert
            // doesn't leave this one behind on the thread.
            runtime.Dispose();
        }
        Assert.Null(Runtime.Current);
    }

    /// <summary>A world of its own seed, time scale and data folder, stepped in step with the other one; what it saw, as text.</summary>
    private static string Run(int seed, Barrier? together)
    {
        using var t = new TestRuntime(seed);
        Time.Scale = seed % 2 == 0 ? 0.5f : 1.5f;
        var diary = new SceneObject("diary").AddComponent<Diary>();
        t.Runtime.Writes.Post(() => throw new InvalidOperationException($"broken in {seed}"));
        // Flushes before the frame loop, so the failure isn't left to be reported at a varying
        // point among the frame lines.
        t.Runtime.Writes.Flush();
        t.ExpectErrors();

        for (int i = 0; i < Frames; i++)
        {
            // The solo runs pass null here. In the paired run both worlds share one barrier, which
            // keeps their frames overlapping instead of letting one world finish first.
            Lockstep.Keep(together);
            t.Step();
        }

        Assert.Same(t.Runtime, Runtime.Current);
        Assert.Equal(seed, Rng.Seed);
        // A write done off the game thread reports to its own world's log.
        Assert.Equal(new[] { $"a background write failed: InvalidOperationException: broken in {seed}" }, t.Log.Errors);
        Assert.Equal(Frames, t.Log.Lines.Count(l => l.Text.StartsWith("frame ", StringComparison.Ordinal)));
        // Joins the diary, the log and the last pref, so a leak through any of them makes the
        // texts differ.
        return $"{diary.Text}\n{string.Join("\n", t.Log.Texts)}\nlast {Prefs.GetInt("last")}";
    }
}
