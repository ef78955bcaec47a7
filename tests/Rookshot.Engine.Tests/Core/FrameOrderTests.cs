/*
 * Pins down the order of events within a frame: starts before updates, waiting routines after
 * them, teardown at the end. It also covers how game time, activation and failing hooks affect
 * that order. Most tests attach Journal behaviours through Make, step a TestRuntime a known number
 * of frames and compare the lines written, each of which begins with the frame number. Actions
 * placed in OnUpdateDo run inside a chosen frame, while code between steps acts after one frame
 * has ended and before the next begins.
 */
using System.Collections;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>Writes every hook it gets into a shared journal, with the frame number.</summary>
    private sealed class Journal : Behaviour
    {
        /// <summary>
        /// Null until Make assigns it, which happens after AddComponent has returned.
        /// </summary>
        public List<string> Lines = null!;
        public string Label = "j";
        public Action<Journal>? OnUpdateDo;

        private void Add(string what) => Lines.Add($"{Time.FrameCount}:{Label}.{what}");

        /// <summary>
        /// Tolerates a missing list, unlike the other hooks, because creation can come before Make
        /// has set Lines. The line is recorded when the object is activated later, once the list is
        /// there.
        /// </summary>
        protected internal override void OnCreate() => Lines?.Add($"{Time.FrameCount}:{Label}.OnCreate");
        protected internal override void OnStart() => Add("OnStart");

        protected internal override void OnUpdate()
        {
            Add("OnUpdate");
            OnUpdateDo?.Invoke(this);
        }

        protected internal override void OnDestroy() => Add("OnDestroy");

        public IEnumerator WaitOneFrame()
        {
            Add("routine begins");
            yield return Wait.Frame;
            Add("routine resumes");
        }

        public IEnumerator WaitSeconds(float s)
        {
            yield return Wait.Seconds(s);
            Add("seconds done");
        }
    }

    /// <summary>
    /// Adds a Journal to a new object, or to the one passed as on, which lets a test prepare the
    /// object first, for instance by deactivating it.
    /// </summary>
    private static Journal Make(List<string> lines, string label, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(label);
        var j = o.AddComponent<Journal>();
        j.Lines = lines;
        j.Label = label;
        return j;
    }

    [Fact]
    public void BehaviourCreatedDuringUpdate_GetsOnStartNextFrame_BeforeItsFirstUpdate()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var a = Make(lines, "a");
        a.OnUpdateDo = self =>
        {
            // At this point frame 1 is already in its updates, so b gets neither hook in that
            // frame. In frame 2 its OnStart comes even before the OnUpdate of the older a.
            if (Time.FrameCount == 1) Make(lines, "b");
        };
        t.Step(2);
        Assert.Equal(["1:a.OnStart", "1:a.OnUpdate", "2:b.OnStart", "2:a.OnUpdate", "2:b.OnUpdate"],
            lines.Where(l => !l.EndsWith("OnCreate", StringComparison.Ordinal)));
    }

    [Fact]
    public void RoutineWaitingOneFrame_ResumesNextFrame_AfterTheUpdates()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var a = Make(lines, "a");
        a.OnUpdateDo = self =>
        {
            if (Time.FrameCount == 1) self.StartRoutine(self.WaitOneFrame());
        };
        t.Step(2);
        Assert.Equal(["1:a.OnStart", "1:a.OnUpdate", "1:a.routine begins", "2:a.OnUpdate", "2:a.routine resumes"],
            lines.Where(l => !l.EndsWith("OnCreate", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyedObject_RoutinesAndDelayedCalls_NeverRun()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var a = Make(lines, "a");
        t.Step();
        // Both routines would come due within the 20 frames stepped below, so their silence is due
        // to the destruction and not to a wait that is still running.
        a.StartRoutine(a.WaitOneFrame());
        a.StartRoutine(a.WaitSeconds(0.1f));
        Behaviour.Destroy(a.Object);
        Assert.False(a.IsAlive);
        t.Step(20);
        Assert.DoesNotContain(lines, l => l.Contains("resumes", StringComparison.Ordinal) || l.Contains("seconds", StringComparison.Ordinal));
        Assert.Contains("2:a.OnDestroy", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("2:a.OnUpdate", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroy_MarksAtOnce_TearsDownAtEndOfFrame_InCreationOrder()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var parent = Make(lines, "p");
        var child = Make(lines, "c");
        child.Transform.SetParent(parent.Transform);
        var other = Make(lines, "o");
        other.OnUpdateDo = self =>
        {
            // Waits for frame 2 so that the OnStart lines of frame 1 are out of the way.
            if (Time.FrameCount != 2) return;
            Behaviour.Destroy(parent.Object);
            // Records the state right after the mark: the child and the components already count
            // as dead, although no OnDestroy has run yet.
            self.Lines.Add($"alive after mark: {parent.IsAlive} {child.IsAlive} {parent.Object.IsAlive}");
        };
        t.Step(2);
        Assert.Contains("alive after mark: False False False", lines);
        // Keeps what was written after the marker line. The parent and child had their updates
        // earlier in the frame, being older than the destroyer, so just the two teardown lines
        // remain.
        var tail = lines.SkipWhile(l => !l.StartsWith("alive", StringComparison.Ordinal)).Skip(1).ToArray();
        Assert.Equal(["2:p.OnDestroy", "2:c.OnDestroy"], tail);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void DelayedDestroy_CountsGameTime()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        Behaviour.Destroy(o, 0.5f);
        // A step is about 1/60 s: 29 of them make roughly 0.48 s, short of the 0.5 s delay, and
        // two more pass it. The margin of a frame on each side absorbs rounding.
        t.Step(29);
        Assert.True(o.IsAlive);
        t.Step(2);
        Assert.False(o.IsAlive);

        var paused = new SceneObject("paused");
        Behaviour.Destroy(paused, 0.1f);
        // At scale zero no game time passes, so even 60 steps don't use up the 0.1 s. Ten steps at
        // normal scale, about 0.17 s, do.
        Time.Scale = 0;
        t.Step(60);
        Assert.True(paused.IsAlive);
        Time.Scale = 1;
        t.Step(10);
        Assert.False(paused.IsAlive);
    }

    [Fact]
    public void SecondsWait_CountsGameTime_AndAZeroWaitStillResumesLater()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var a = Make(lines, "a");
        t.Step();
        a.StartRoutine(a.WaitSeconds(0f));
        // A wait of zero must not finish inside StartRoutine; the routine goes on in the next
        // step.
        Assert.DoesNotContain(lines, l => l.Contains("seconds", StringComparison.Ordinal));
        t.Step();
        Assert.Contains("2:a.seconds done", lines);

        // Removes the line of the first wait, which the searches below would otherwise match.
        lines.Clear();
        a.StartRoutine(a.WaitSeconds(0.5f));
        // At half scale each step adds about 1/120 s of game time, so 0.5 s takes 60 steps: 59
        // fall just short and 61 are enough.
        Time.Scale = 0.5f;
        t.Step(59);
        Assert.DoesNotContain(lines, l => l.Contains("seconds", StringComparison.Ordinal));
        t.Step(2);
        Assert.Contains(lines, l => l.Contains("seconds", StringComparison.Ordinal));
    }

    private sealed class PhysicsWaiter : Behaviour
    {
        public readonly List<long> ResumedAtStep = new();

        public IEnumerator Body(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                yield return Wait.PhysicsStep;
                // Notes the fixed step count at the moment of resuming, so the test can tell which
                // step woke the routine.
                ResumedAtStep.Add(Runtime.Current!.Clock.FixedStepCount);
            }
        }
    }

    [Fact]
    public void PhysicsStepWait_ResumesAfterEachFixedStep_AndNotAtTimeScaleZero()
    {
        using var t = new TestRuntime();
        var w = new SceneObject("w").AddComponent<PhysicsWaiter>();
        t.Step();
        // The step above may already have run fixed steps, so the expected counts are taken
        // relative to this value.
        long before = t.Runtime.Clock.FixedStepCount;
        w.StartRoutine(w.Body(3));
        // Time stands still, so no fixed step runs and the routine stays at its first wait through
        // ten frames.
        Time.Scale = 0;
        t.Step(10);
        Assert.Empty(w.ResumedAtStep);
        Time.Scale = 1;
        t.Step(10);
        // Three consecutive counts show that one resume belongs to one fixed step, with none
        // skipped and none shared.
        Assert.Equal(new[] { before + 1, before + 2, before + 3 }, w.ResumedAtStep);
    }

    [Fact]
    public void Deactivating_StopsRoutines_AndInactiveObjectsGetNoUpdates()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var a = Make(lines, "a");
        t.Step();
        var r = a.StartRoutine(a.WaitOneFrame());
        a.Object.SetActive(false);
        // Checked before any step: deactivation ends the routine at once and doesn't leave it to
        // the next frame.
        Assert.False(r.IsRunning);
        t.Step(2);
        Assert.DoesNotContain(lines, l => l.StartsWith("2:", StringComparison.Ordinal) || l.StartsWith("3:", StringComparison.Ordinal));
        a.Object.SetActive(true);
        t.Step();
        Assert.Contains("4:a.OnUpdate", lines);
    }

    [Fact]
    public void ObjectInactiveAtCreation_GetsOnCreateWhenFirstActivated()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var o = new SceneObject("o");
        // Must come before Make, since the test is about a component added to an object that is
        // already inactive.
        o.SetActive(false);
        Make(lines, "a", o);
        t.Step(2);
        Assert.Empty(lines);
        o.SetActive(true);
        // The hook runs inside SetActive itself, between two steps, which is why it carries frame
        // 2. OnStart and OnUpdate follow in frame 3.
        Assert.Equal(["2:a.OnCreate"], lines);
        t.Step();
        Assert.Equal(["2:a.OnCreate", "3:a.OnStart", "3:a.OnUpdate"], lines);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected internal override void OnUpdate()
        {
            // Counted before the throw, so a total of 2 shows that the hook is called again in the
            // frame after its first failure.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ExceptionInHook_IsLoggedOnce_AndTheFrameGoesOn()
    {
        using var t = new TestRuntime();
        t.ExpectErrors();
        var bad = new SceneObject("Bad").AddComponent<Thrower>();
        var lines = new List<string>();
        // Created after the failing object and so updated after it; its line in frame 2 proves
        // that the exception didn't cut the frame short.
        Make(lines, "after");
        t.Step(2);
        Assert.Equal(2, bad.Updates);
        Assert.Contains("2:after.OnUpdate", lines);
        // One line per failure: the hook threw in both frames.
        Assert.Equal(Enumerable.Repeat("Bad (Thrower.OnUpdate): InvalidOperationException: boom", 2), t.Log.Errors);
    }

    /// <summary>Its teardown makes another of itself and destroys it: a cascade without end.</summary>
    private sealed class Phoenix : Behaviour
    {
        /// <summary>
        /// Static because each teardown creates a new instance, so no single one could hold the
        /// count. The test must reset it before use.
        /// </summary>
        public static int Teardowns;

        protected internal override void OnDestroy()
        {
            Teardowns++;
            // Marks one more object while teardown is running, so each round destroys one Phoenix
            // and leaves exactly one for the next round.
            Destroy(new SceneObject("Phoenix").AddComponent<Phoenix>().Object);
        }
    }

    [Fact]
    public void EndlessTeardownCascade_StopsAfterItsRounds_AndSaysSo_OncePerFrame()
    {
        using var t = new TestRuntime();
        t.ExpectErrors();
        Phoenix.Teardowns = 0;
        Behaviour.Destroy(new SceneObject("Phoenix").AddComponent<Phoenix>().Object);

        t.Step();
        // One teardown per round makes the total equal to the round limit. The one left over
        // starts the same cascade in the next frame, which doubles the total and adds a second
        // error.
        Assert.Equal(Runtime.MaxTearDownRounds, Phoenix.Teardowns);
        Assert.Equal(new[] { $"end of frame: OnDestroy hooks still marking more after {Runtime.MaxTearDownRounds} rounds; 1 left for the next frame" }, t.Log.Errors);
        t.Step();
        Assert.Equal(2 * Runtime.MaxTearDownRounds, Phoenix.Teardowns);
        Assert.Equal(2, t.Log.Errors.Count());
    }

    [Fact]
    public void TimeScaleChange_TakesEffectFromTheNextFrame()
    {
        using var t = new TestRuntime();
        var seen = new List<float>();
        var a = Make(new List<string>(), "a");
        a.OnUpdateDo = _ =>
        {
            // Read before the scale changes, so the first entry is the full frame and the second
            // shows the first frame run at scale zero. The unscaled delta keeps its length.
            seen.Add(Time.Delta);
            if (Time.FrameCount == 1) Time.Scale = 0;
        };
        t.Step(2);
        Assert.Equal(TestRuntime.Frame, seen[0], 5);
        Assert.Equal(0f, seen[1]);
        Assert.Equal(TestRuntime.Frame, t.Runtime.Clock.UnscaledDelta, 5);
    }

    [Fact]
    public void RealDelta_IsCapped()
    {
        using var t = new TestRuntime();
        // Calls the runtime directly to pass a delta of 5 s. The cap shortens it, and the five
        // fixed steps expected below are those that fit in the capped time, not one for each
        // second.
        t.Runtime.Step(5f);
        Assert.Equal(Clock.MaxDelta, t.Runtime.Clock.UnscaledDelta);
        Assert.Equal(5, t.Runtime.Clock.FixedStepCount);
    }
}
