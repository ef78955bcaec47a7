/*
 * Checks looping tweens: the Yoyo and Restart modes, finite and endless counts, and the order of
 * loop and completion callbacks. Steps are 1/60 s frames, so a 0.5 s loop ends every 30 frames,
 * and the callbacks record the frame or value they see. Time beyond a loop's end carries into the
 * next loop, even several times within one long frame.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

public class TweenLoopTests
{
    [Fact]
    public void Yoyo_PlaysEveryOtherLoopBackward_ThroughTheSameEasing_WithOneStepCallbackPerLoop()
    {
        using var t = new TestRuntime();
        float value = 0f;
        var steps = new List<(long Frame, float Value)>();
        int done = 0;
        Tween.To(() => value, v => value = v, 1f, 0.5f)
            .WithLoops(3, LoopMode.Yoyo)
            .OnLoopDone(() => steps.Add((Time.FrameCount, value)))
            .OnDone(() => done++);

        t.Step(15);
        Assert.Equal(0.75f, value, 4);
        t.Step(15);
        // The callback sees the exact end value, so the value is written before the callback runs.
        Assert.Equal([(30L, 1f)], steps);
        // A quarter into the way back the value is where the way out was three quarters in.
        t.Step(8);
        // The way back has used 8 of 30 frames, so the curve is read at 1 - 8/30, about 0.733,
        // giving 1 - (8/30)², about 0.929.
        Assert.Equal(EasingCurves.Evaluate(EasingCurves.Default, 1f - 8f / 30f), value, 4);
        t.Step(22);
        Assert.Equal((60L, 0f), steps[1]);
        t.Step(30);
        Assert.Equal((90L, 1f), steps[2]);
        Assert.Equal(3, steps.Count);
        Assert.Equal(1, done);
    }

    [Fact]
    public void YoyoWithAnEvenCount_EndsBackAtTheStart()
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("marker").Transform;
        tr.LocalScale = new Vector3(2f);
        tr.ScaleTo(2f * 0.65f, 0.5f).WithLoops(2, LoopMode.Yoyo);
        // Two loops of 0.5 s fill the 60 frames: down to 1.3 and back to 2.
        t.Step(60);
        Assert.Equal(new Vector3(2f), tr.LocalScale);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void Restart_PlaysEveryLoopFromTheStart()
    {
        using var t = new TestRuntime();
        float value = 2f;
        int steps = 0;
        Tween.To(() => value, v => value = v, 4f, 1f).WithEasing(Easing.Linear).WithLoops(2).OnLoopDone(() => steps++);
        t.Step(90);
        Assert.Equal(1, steps);
        // 90 frames are one and a half loops, and halfway from 2 to 4 is 3. Reading the start
        // value anew for the second loop would give 4.
        Assert.Equal(3f, value, 3);
        t.Step(30);
        Assert.Equal(4f, value);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void EndlessYoyo_NeverCompletes_AndCallsTheStepCallbackAtEveryEnd()
    {
        using var t = new TestRuntime();
        var crow = new SceneObject("crow").Transform;
        var start = crow.LocalPosition;
        var end = new Vector3(0f, 0f, 2f);
        int turns = 0, done = 0;
        var tween = crow.LocalMoveTo(end, 0.25f).WithLoops(-1, LoopMode.Yoyo).OnLoopDone(() => turns++).OnDone(() => done++);
        for (int loop = 1; loop <= 20; loop++)
        {
            // 15 frames make one 0.25 s loop, so odd passes stop at the end point and even ones at
            // the start.
            t.Step(15);
            Assert.Equal(loop, turns);
            // A frame of 1/60 s overshoots each loop end by a hair, which goes to the next loop.
            Assert.True(Vector3.Distance(loop % 2 == 1 ? end : start, crow.LocalPosition) < 1e-5f);
        }
        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
    }

    [Fact]
    public void AFrameLongerThanALoop_RunsEveryLoopEnd_InOrder()
    {
        using var t = new TestRuntime();
        float value = 0f;
        var seen = new List<float>();
        Tween.To(() => value, v => value = v, 1f, 0.02f).WithLoops(4, LoopMode.Yoyo).OnLoopDone(() => seen.Add(value));
        // Four loops need 0.08 s, so this one frame must run all four ends, each callback seeing
        // its own loop's end value.
        t.Runtime.Step(0.1f);
        Assert.Equal([1f, 0f, 1f, 0f], seen);
    }

    [Fact]
    public void LoopCallbackThatKillsItsTween_StopsIt_WithoutCompletion()
    {
        using var t = new TestRuntime();
        float value = 0f;
        int done = 0;
        // Declared before it is assigned so that the callback can capture it; the callback runs
        // during a later step, when the handle is set.
        Tween self = default;
        self = Tween.To(() => value, v => value = v, 1f, 0.25f).WithLoops(-1, LoopMode.Yoyo).OnLoopDone(() => self.Kill()).OnDone(() => done++);
        t.Step(30);
        // The 30 frames would cover two loops and bring the value back to 0; staying at 1 shows
        // that the kill at the first end took effect.
        Assert.Equal(1f, value);
        Assert.False(self.IsActive);
        Assert.Equal(0, done);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void LoopCount_MustBePositiveOrEndless(int count)
    {
        using var t = new TestRuntime();
        float v = 0f;
        var tween = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.WithLoops(count));
    }
}
