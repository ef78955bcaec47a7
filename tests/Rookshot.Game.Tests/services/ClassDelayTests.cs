/*
 * Checks the two delayed callbacks of ClassDelay, one counted in physics steps and the other in
 * scaled game time. Each test creates a runtime, then a host behaviour to carry the wait, starts
 * the delay and steps frames until the callback has run or is long overdue. Variables captured by
 * the callbacks record when and how often they ran. The returned Routine tells whether the wait is
 * still going and can be used to stop it.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;
using Rookshot.Game.services;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.services;

public sealed class ClassDelayTests
{
    /// <summary>
    /// An empty component, because a delay needs a behaviour to run on and nothing else from it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static Host MakeHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// The callback runs inside the call itself, so the handle is already finished when it is
    /// returned. The ten later frames show that it does not run a second time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void FrameDelay_OfZeroOrLess_CallsBackBeforeReturning(int frames)
    {
        using var t = new TestRuntime();
        var host = MakeHost();
        int calls = 0;

        var handle = ClassDelay.DelayFramesCallBack(host, frames, () => calls++);

        Assert.Equal(1, calls);
        Assert.False(handle.IsRunning);
        t.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FrameDelay_CountsPhysicsSteps_NotRenderedFrames()
    {
        using var t = new TestRuntime();
        // Five frames take 0.083 s, just past the physics step at 0.08 s. The third step after
        // that falls at 0.14 s, between frame 8 (0.133 s) and frame 9 (0.15 s).
        t.Step(5);
        var host = MakeHost();
        long stepsAtCall = t.Runtime.Clock.FixedStepCount;
        long? stepsAtCallback = null;
        long? frameAtCallback = null;

        ClassDelay.DelayFramesCallBack(host, 3, () =>
        {
            stepsAtCallback = t.Runtime.Clock.FixedStepCount;
            frameAtCallback = t.FrameCount;
        });

        // The frame limit turns a callback that never comes into a failed assertion instead of an
        // endless loop.
        t.StepUntil(() => stepsAtCallback is not null, maxFrames: 20);
        Assert.Equal(stepsAtCall + 3, stepsAtCallback);
        // Three 1/50 s steps take 0.06 s: the fourth 1/60 s frame, not the third.
        Assert.Equal(5 + 4, frameAtCallback);
    }

    [Fact]
    public void FrameDelay_WithoutCallback_EndsQuietly()
    {
        using var t = new TestRuntime();
        var handle = ClassDelay.DelayFramesCallBack(MakeHost(), 2, null);
        t.Step(5);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// The expected real time is the delay divided by the time scale: 0.5 / 0.5 = 1 s, and 1 / 2 =
    /// 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5)]
    [InlineData(0.5f, 0.5f, 1.0)]
    [InlineData(2f, 1f, 0.5)]
    public void SecondsDelay_RunsOnGameTime(float timeScale, float delay, double expectedRealSeconds)
    {
        using var t = new TestRuntime();
        Time.Scale = timeScale;
        t.Step(); // a new time scale applies from the next frame
        var host = MakeHost();
        double start = t.Runtime.Clock.RealTime;
        double? firedAt = null;

        ClassDelay.DelaySecondCallBack(host, delay, () => firedAt = t.Runtime.Clock.RealTime);

        t.StepUntil(() => firedAt is not null, maxFrames: 600);
        double real = firedAt!.Value - start;
        // A wait can end only on a frame, so it may overshoot by up to one frame; 1e-6 allows for
        // rounding.
        Assert.InRange(real, expectedRealSeconds - 1e-6, expectedRealSeconds + TestRuntime.Frame + 1e-6);
    }

    /// <summary>
    /// Unlike the delay in physics steps, a delay of zero seconds does not call back before
    /// returning but on the first frame stepped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SecondsDelay_OfZeroOrLess_WaitsForTheNextFrame(float delay)
    {
        using var t = new TestRuntime();
        var host = MakeHost();
        long? frame = null;

        ClassDelay.DelaySecondCallBack(host, delay, () => frame = t.FrameCount);

        Assert.Null(frame);
        t.Step();
        Assert.Equal(1, frame);
    }

    [Fact]
    public void SecondsDelay_StandsStillWhileTimeScaleIsZero()
    {
        using var t = new TestRuntime();
        Time.Scale = 0f;
        t.Step();
        int calls = 0;
        ClassDelay.DelaySecondCallBack(MakeHost(), 0.1f, () => calls++);

        // Three seconds are thirty times the delay, yet game time gains nothing from them. The 0.2
        // s afterwards cover the 0.1 s delay and the frame on which the new scale takes hold.
        t.StepSeconds(3);
        Assert.Equal(0, calls);

        Time.Scale = 1f;
        t.StepSeconds(0.2);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Interruption
    {
        DestroyObject,
        DestroyComponent,
        DeactivateObject,
        StopHandle,
    }

    [Theory]
    [InlineData(Interruption.DestroyObject, true)]
    [InlineData(Interruption.DestroyObject, false)]
    [InlineData(Interruption.DestroyComponent, true)]
    [InlineData(Interruption.DestroyComponent, false)]
    [InlineData(Interruption.DeactivateObject, true)]
    [InlineData(Interruption.DeactivateObject, false)]
    [InlineData(Interruption.StopHandle, true)]
    [InlineData(Interruption.StopHandle, false)]
    public void Callback_NeverRuns_WhenTheWaitIsCutShort(Interruption interruption, bool physicsSteps)
    {
        using var t = new TestRuntime();
        var host = MakeHost();
        int calls = 0;
        Routine handle = physicsSteps
            ? ClassDelay.DelayFramesCallBack(host, 5, () => calls++)
            : ClassDelay.DelaySecondCallBack(host, 0.2f, () => calls++);
        // Two frames are 0.033 s, less than either wait (five physics steps take 0.1 s), so the
        // interruption meets a wait that is still running.
        t.Step(2);

        switch (interruption)
        {
            case Interruption.DestroyObject: Behaviour.Destroy(host.Object); break;
            case Interruption.DestroyComponent: Behaviour.Destroy(host); break;
            case Interruption.DeactivateObject: host.Object.SetActive(false); break;
            case Interruption.StopHandle: handle.Stop(); break;
        }
        t.Step(60);
        // A wait that had only been paused would resume here and call back within the next second;
        // deactivation has to end it for good.
        if (interruption == Interruption.DeactivateObject) host.Object.SetActive(true);
        t.Step(60);

        Assert.Equal(0, calls);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void EachCall_KeepsItsOwnCount()
    {
        using var t = new TestRuntime();
        var host = MakeHost();
        var order = new List<int>();
        // Started as 4, 1, 2 and finished as 1, 2, 4, which a counter shared between the calls
        // could not produce.
        ClassDelay.DelayFramesCallBack(host, 4, () => order.Add(4));
        ClassDelay.DelayFramesCallBack(host, 1, () => order.Add(1));
        ClassDelay.DelayFramesCallBack(host, 2, () => order.Add(2));

        t.Step(10);

        Assert.Equal([1, 2, 4], order);
    }
}
