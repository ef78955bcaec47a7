/*
 * Drives tween sequences through a TestRuntime and checks order, timing, killing and the rules for
 * joining. Nothing moves until the runtime is stepped: t.Step(n) runs n frames of 1/60 s, so 60
 * frames make one second, while t.Runtime.Step(seconds) runs one frame of a chosen length. Most
 * tests tween captured locals or a transform, then compare values and callback counts after a
 * known number of frames.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Tweens_PlayOneAfterAnother_EachReadingItsStartWhenItBegins()
    {
        using var t = new TestRuntime();
        var piece = new SceneObject("piece");
        var tr = piece.Transform;
        tr.LocalScale = new Vector3(0.5f);
        var seq = Tween.Sequence();
        // Scaling to the current scale changes nothing for one second, so this tween acts as a
        // hold before the shrink.
        seq.Append(tr.ScaleTo(tr.LocalScale, 1f));
        seq.Append(tr.ScaleTo(Vector3.Zero, 3f).OnDone(() => SceneObject.Destroy(piece)));
        int seqDone = 0;
        seq.OnDone(() => seqDone++);
        Assert.Equal(4f, seq.Duration);

        t.Step(60);
        Assert.Equal(0.5f, tr.LocalScale.X, 5);
        t.Step(90);
        // Here 90 of the shrink's 180 frames have passed; the default easing is at 0.75 by half
        // time, leaving 0.5 * 0.25 = 0.125.
        Assert.Equal(0.5f * (1f - 0.75f), tr.LocalScale.X, 4);
        t.Step(90);
        Assert.Equal(Vector3.Zero, tr.LocalScale);
        Assert.False(piece.IsAlive);
        // The last tween's callback destroys the piece, yet the sequence still reports its own
        // completion once.
        Assert.Equal(1, seqDone);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void TimeLeftOverByOneTween_GoesToTheNextInTheSameFrame()
    {
        using var t = new TestRuntime();
        float a = 0f, b = 0f;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 0.05f).WithEasing(Easing.Linear))
            .Append(Tween.To(() => b, v => b = v, 1f, 1f).WithEasing(Easing.Linear));
        // One frame of 0.08 s finishes the 0.05 s tween and hands the remaining 0.03 s to the
        // second, which is linear over 1 s and so reaches 0.03.
        t.Runtime.Step(0.08f);
        Assert.Equal(1f, a);
        Assert.Equal(0.03f, b, 4);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void KilledSequence_KeepsItsCurrentValue_AndFiresNothing()
    {
        using var t = new TestRuntime();
        var gun = new SceneObject("gun").Transform;
        gun.LocalPosition = new Vector3(0f, -0.8f, 0f);
        var fired = new List<string>();
        var first = gun.LocalMoveTo(new Vector3(0f, 0.2f, 0f), 0.3f).OnUpdated(() => fired.Add("update")).OnDone(() => fired.Add("first done"));
        var seq = Tween.Sequence().Append(first).Append(gun.LocalMoveYTo(5f, 1f).OnDone(() => fired.Add("second done")));
        seq.OnDone(() => fired.Add("sequence done"));
        // Six frames are 0.1 s, so the kill lands inside the first 0.3 s tween, with the second
        // not yet begun.
        t.Step(6);
        var held = gun.LocalPosition;
        // Updates recorded while the sequence ran are dropped, so the list shows just what fires
        // after the kill.
        fired.Clear();
        seq.Kill();
        Assert.False(seq.IsActive);
        Assert.False(first.IsActive);
        t.Step(120);
        Assert.Equal(held, gun.LocalPosition);
        Assert.Empty(fired);
        seq.Kill(); // a second kill of a finished handle is harmless
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void KillingATweenInsideASequence_StopsTheSequenceWhereItIs()
    {
        using var t = new TestRuntime();
        float a = 0f, b = 0f;
        int done = 0;
        var inner = Tween.To(() => a, v => a = v, 1f, 1f);
        var seq = Tween.Sequence().Append(inner).Append(Tween.To(() => b, v => b = v, 1f, 1f)).OnDone(() => done++);
        t.Step(10);
        inner.Kill();
        float held = a;
        // The wait is longer than both tweens together, so a sequence that skipped the killed
        // tween would have moved b and counted a completion.
        t.Step(200);
        Assert.Equal(held, a);
        Assert.Equal(0f, b);
        Assert.Equal(0, done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AppendDelay_WaitsBetweenTweens_AndTheSequenceCanRunOnRealTime()
    {
        using var t = new TestRuntime();
        // With the clock scale at 0 game time stands still, so progress here can come from real
        // time alone.
        t.Runtime.Clock.Scale = 0f;
        float value = 0f;
        long doneAt = 0;
        Tween.Sequence().AppendDelay(0.5f).Append(Tween.To(() => value, v => value = v, 1f, 0.5f)).OnRealTime().OnDone(() => doneAt = Time.FrameCount);
        t.Step(30);
        Assert.Equal(0f, value, 4);
        t.Step(30);
        Assert.Equal(1f, value);
        // 30 frames of delay plus 30 of tween end on frame 60; frames are counted even while game
        // time is stopped.
        Assert.Equal(60, doneAt);
    }

    [Fact]
    public void EmptySequence_CompletesInItsFirstTweenPhase()
    {
        using var t = new TestRuntime();
        int done = 0;
        var seq = Tween.Sequence().OnDone(() => done++);
        t.Step();
        Assert.Equal(1, done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Append_RefusesTweensThatCannotJoin()
    {
        using var t = new TestRuntime();
        float v = 0f;
        var started = Tween.To(() => v, x => v = x, 1f, 1f);
        // One step is needed to start the tween, because a tween that has not yet played may still
        // be appended.
        t.Step();
        var seq = Tween.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));
        var taken = Tween.To(() => v, x => v = x, 1f, 1f);
        seq.Append(taken);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(taken));
        // After the kill the handle is refused for being finished, no longer for being started.
        started.Kill();
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));
        Assert.Throws<InvalidOperationException>(() => default(Sequence).Append(Tween.Delay(1f)));
    }
}
