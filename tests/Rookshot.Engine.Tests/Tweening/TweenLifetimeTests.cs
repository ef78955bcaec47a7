/*
 * Checks how tweens end other than by playing out, and what happens to their handles afterwards. A
 * tween stops when it is killed, when the object it targets or is bound to is destroyed, or when
 * one of its callbacks throws. Finished tweens return to the runtime's pool and are reused, so an
 * old handle must not reach the new user of its slot. The tests watch this through callbacks,
 * IsActive, and the Count and PooledCount of Runtime.Tweens.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

/// <summary>Binding, killing, pooling and failures.</summary>
public class TweenLifetimeTests
{
    [Fact]
    public void DestroyingTheTarget_StopsItsTweens_WithoutCallbacks()
    {
        using var t = new TestRuntime();
        var hand = new SceneObject("hand");
        hand.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var fired = new List<string>();
        // An endless loop never finishes by itself, so its end below can only come from the
        // destroyed target.
        var sway = hand.Transform.LocalMoveXTo(-1f, 0.65f).WithEasing(Easing.Linear).WithLoops(-1, LoopMode.Yoyo)
            .OnUpdated(() => fired.Add("update")).OnLoopDone(() => fired.Add("step"));
        var seq = Tween.Sequence().Append(hand.Transform.ScaleTo(2f, 1f).OnDone(() => fired.Add("done"))).OnDone(() => fired.Add("seq done"));
        t.Step(5);
        // Both callbacks may have fired in the five frames before; what counts is that nothing is
        // added after the destruction.
        fired.Clear();
        SceneObject.Destroy(hand);
        t.Step(120);
        Assert.Empty(fired);
        Assert.False(sway.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void DestroyingTheTargetInsideACallback_StopsTheTweenAtOnce()
    {
        using var t = new TestRuntime();
        var crow = new SceneObject("crow");
        int steps = 0, updates = 0;
        crow.Transform.LocalMoveTo(Vector3.One, 0.02f).WithLoops(-1, LoopMode.Yoyo)
            .OnLoopDone(() =>
            {
                steps++;
                SceneObject.Destroy(crow);
            })
            .OnUpdated(() => updates++);
        // This single 0.1 s frame has room for five loops of 0.02 s, but destroying the target at
        // the first loop end must cancel the rest within the same frame.
        t.Runtime.Step(0.1f);
        Assert.Equal(1, steps);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void BoundTween_StopsWhenItsComponentOrObjectIsDestroyed()
    {
        using var t = new TestRuntime();
        var hud = Driver.On("hud");
        var popup = new SceneObject("popup");
        float bar = 0f, other = 0f;
        int done = 0;
        // The getter and setter touch just a local variable, so BindTo is the only link to an
        // object; one tween binds to a component, the other to a scene object.
        Tween.To(() => bar, v => bar = v, 1f, 1f).BindTo(hud).OnDone(() => done++);
        Tween.To(() => other, v => other = v, 1f, 1f).BindTo(popup).OnDone(() => done++);
        t.Step(30);
        SceneObject.Destroy(hud); // the component goes with its object
        popup.Transform.Translate(Vector3.One);
        SceneObject.Destroy(popup);
        float barHeld = bar, otherHeld = other;
        // 30 frames have run and 60 more follow, so either 1 s tween would have completed had it
        // survived.
        t.Step(60);
        Assert.Equal(barHeld, bar);
        Assert.Equal(otherHeld, other);
        Assert.Equal(0, done);
    }

    [Fact]
    public void TweensOnInactiveObjects_KeepRunning()
    {
        using var t = new TestRuntime();
        var hook = new SceneObject("hook");
        int done = 0;
        hook.Transform.MoveTo(new Vector3(0f, 0f, 10f), 0.4f).OnDone(() => done++);
        t.Step(5);
        hook.SetActive(false);
        // The move takes 24 frames; 5 ran while the object was active, and these 20 carry it past
        // the end.
        t.Step(20);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(0f, 0f, 10f), hook.Transform.Position);
    }

    [Fact]
    public void StaleHandle_CannotTouchTheTweenThatReusedItsSlot()
    {
        using var t = new TestRuntime();
        float a = 0f, b = 0f;
        var first = Tween.To(() => a, v => a = v, 1f, 0.1f);
        // Six frames complete the 0.1 s tween and put its slot back in the pool.
        t.Step(6);
        Assert.False(first.IsActive);
        int pooled = t.Runtime.Tweens.PooledCount;
        var second = Tween.To(() => b, v => b = v, 1f, 1f);
        // The pool shrinks by one, which shows that the second tween took a pooled slot and did
        // not allocate a new one.
        Assert.Equal(pooled - 1, t.Runtime.Tweens.PooledCount);
        // Killing through the stale handle does nothing, while configuring through it throws,
        // since a silently lost callback or easing would be hard to notice.
        first.Kill();
        Assert.True(second.IsActive);
        Assert.Throws<InvalidOperationException>(() => first.OnDone(() => { }));
        Assert.Throws<InvalidOperationException>(() => first.WithEasing(Easing.Linear));
        t.Step(60);
        Assert.Equal(1f, b);
        // A default handle refers to no tween and behaves like a finished one.
        default(Tween).Kill();
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void KilledTweens_AndTheirSequences_GoBackToThePool_SoThePoolStopsGrowing()
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("gun").Transform;
        var seq = default(Sequence);
        void Frames(int n)
        {
            for (int frame = 0; frame < n; frame++)
            {
                // On the first pass seq is still the default handle, so this kill has nothing to
                // stop.
                seq.Kill();
                seq = Tween.Sequence().Append(tr.LocalMoveYTo(-0.8f, 0.3f));
                t.Step();
            }
        }
        // A few rounds let the pool reach its steady size before it is measured; growth in the 50
        // rounds after that would be a leak.
        Frames(3);
        int pooled = t.Runtime.Tweens.PooledCount;
        Frames(50);
        Assert.Equal(pooled, t.Runtime.Tweens.PooledCount);
        // The running sequence counts as one; the tween inside it is not counted separately.
        Assert.Equal(1, t.Runtime.Tweens.Count);
        seq.Kill();
        t.Step();
        // The last kill frees two entries, the sequence and its inner tween. The step before this
        // gives the runtime a tween phase in which to take them back.
        Assert.Equal(pooled + 2, t.Runtime.Tweens.PooledCount);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    [Fact]
    public void TweenKilledAndReplacedBeforeItsFirstPhase_NeverMovesAnything()
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("gun").Transform;
        var seq = Tween.Sequence().Append(tr.LocalMoveYTo(5f, 0.3f));
        // No step has run yet, so the first sequence dies before it has read a start value or
        // written anything.
        seq.Kill();
        var replacement = Tween.Sequence().Append(tr.LocalMoveYTo(-1f, 0.3f));
        // 18 frames are 0.3 s, exactly the length of the replacement.
        t.Step(18);
        Assert.Equal(-1f, tr.LocalPosition.Y);
        Assert.False(replacement.IsActive);
    }

    [Fact]
    public void FailingCallback_LogsOneLineNamingTheObject_EndsThatTween_AndTheOthersGoOn()
    {
        using var t = new TestRuntime();
        // Without this call the logged errors would make Dispose fail the test.
        t.ExpectErrors();
        var crow = new SceneObject("Crow_3");
        int after = 0;
        // The callback first throws at the end of a 0.1 s loop. The loops are endless, so a tween
        // that survived its failure would log again every six frames.
        var bad = crow.Transform.LocalMoveTo(Vector3.One, 0.1f).WithLoops(-1).OnLoopDone(() => throw new InvalidOperationException("boom"));
        var unbound = Tween.To(() => 0f, _ => throw new ArgumentException("bad setter"), 1f, 1f);
        float fine = 0f;
        Tween.To(() => fine, v => fine = v, 1f, 0.5f).OnLoopDone(() => after++);
        t.Step(60);
        var errors = t.Log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        // The setter throws in the first frame, ahead of the loop callback, so its line comes
        // first; being unbound, it has no object name to show.
        Assert.Equal("tween callback: ArgumentException: bad setter", errors[0]);
        Assert.Contains("Crow_3", errors[1]);
        Assert.Contains("tween callback", errors[1]);
        Assert.Contains("boom", errors[1]);
        Assert.False(bad.IsActive);
        Assert.False(unbound.IsActive);
        // A tween without WithLoops still reports the end of its single loop.
        Assert.Equal(1, after);
        Assert.Equal(1f, fine);
    }

    [Fact]
    public void KillTweens_StopsEveryTweenOfATransform_OnlyThose()
    {
        using var t = new TestRuntime();
        var arrow = new SceneObject("arrow").Transform;
        var other = new SceneObject("other").Transform;
        arrow.LocalMoveTo(Vector3.One, 1f).WithLoops(-1, LoopMode.Yoyo);
        var seq = Tween.Sequence().Append(arrow.ScaleTo(0f, 1f));
        float bar = 0f;
        Tween.To(() => bar, v => bar = v, 1f, 1f).BindTo(arrow);
        var keep = other.LocalMoveTo(Vector3.One, 1f);
        // The three are the looping move, the sequence, found through the tween inside it, and the
        // value tween tied to the transform by BindTo.
        Assert.Equal(3, arrow.KillTweens());
        Assert.False(seq.IsActive);
        Assert.True(keep.IsActive);
        t.Step(10);
        // The kill came before the first step, so position and scale still have their initial
        // values.
        Assert.Equal(Vector3.Zero, arrow.LocalPosition);
        Assert.Equal(Vector3.One, arrow.LocalScale);
    }

    [Fact]
    public void BadArguments_AreRefusedAtOnce()
    {
        using var t = new TestRuntime();
        float v = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => v, x => v = x, 1f, -1f));
        // NaN is not less than zero, so a check for negative durations alone would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => v, x => v = x, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Delay(float.PositiveInfinity));
        Assert.Throws<ArgumentNullException>(() => Tween.To(null!, x => v = x, 1f, 1f));
        // Refused tweens must leave nothing registered. This is checked before the next line,
        // which creates a sequence.
        Assert.Equal(0, t.Runtime.Tweens.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Sequence().AppendDelay(-1f));
    }

    [Fact]
    public void ZeroDuration_SetsTheEndValueInItsFirstPhase()
    {
        using var t = new TestRuntime();
        float v = 3f;
        int done = 0;
        Tween.To(() => v, x => v = x, 9f, 0f).OnDone(() => done++);
        // Value and completion both arrive in one step, with no frame spent at the old value of 3.
        t.Step();
        Assert.Equal(9f, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_CallsBackAfterItsTime()
    {
        using var t = new TestRuntime();
        long at = 0;
        Tween.Delay(0.5f).OnDone(() => at = Time.FrameCount);
        t.Step(40);
        // 0.5 s is 30 frames; the ten further steps would overwrite this number if the callback
        // ran again.
        Assert.Equal(30, at);
    }
}
