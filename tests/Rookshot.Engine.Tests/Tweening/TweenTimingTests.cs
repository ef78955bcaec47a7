/*
 * Steps a TestRuntime frame by frame, each frame 1/60 s, and compares tweened values with numbers
 * worked out by hand. Most tests make a tween on a local variable or a Transform, step a known
 * number of frames and check the value. Driver.On adds per-frame callbacks that stand for game
 * code running beside the tweens. Linear easing is set wherever the expected value should be a
 * plain fraction of the way. Each test owns its runtime and disposes of it at the end, so tweens
 * and clock scale do not carry over.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

/// <summary>When tweens move, by how much, and where they end.</summary>
public class TweenTimingTests
{
    /// <summary>
    /// Thirty frames are half of the 1 s duration. The default ease fits a quadratic ease-out
    /// there: 1 - (1 - 0.5)² = 0.75, and 0.75 of 8 is 6.
    /// </summary>
    [Fact]
    public void DefaultEase_IsThreeQuartersOfTheWay_AtHalfTime()
    {
        using var t = new TestRuntime();
        float value = 0f;
        Tween.To(() => value, v => value = v, 8f, 1f);
        t.Step(30);
        Assert.Equal(6f, value, 3);
    }

    /// <summary>
    /// Each name selects a case in the switch below. "float" has no case of its own and takes the
    /// default branch, as would any name added here without a case.
    /// </summary>
    public static TheoryData<string> Targets() => new() { "world position", "local position", "local x", "local y", "local z", "rotation", "local rotation", "scale", "uniform scale", "float" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryTarget_EndsOnItsExactEndValue_WithOneCompletion(string target)
    {
        using var t = new TestRuntime();
        // The parent is moved and turned so that world and local values differ; a tween that mixed
        // up the two spaces would miss its end.
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(1.3f, -2f, 0.7f);
        parent.Rotation = Angles.FromEuler(10f, 33f, 0f);
        var tr = new SceneObject("moved").Transform;
        tr.SetParent(parent, keepWorldPose: false);
        tr.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        float plain = 0.25f;
        var endRotation = Angles.FromEuler(30f, 200f, 10f);
        Func<bool> atEnd;
        Tween tween;
        switch (target)
        {
            case "world position":
                tween = tr.MoveTo(new Vector3(7.77f, 1.1f, -3.3f), 0.75f);
                // World position passes through the parent's pose, which costs some float
                // precision, so this check allows a small distance where the local ones compare
                // exactly.
                atEnd = () => Vector3.Distance(tr.Position, new Vector3(7.77f, 1.1f, -3.3f)) < 1e-5f;
                break;
            case "local position":
                tween = tr.LocalMoveTo(new Vector3(0.3f, -0.8f, 2.1f), 0.3f);
                atEnd = () => tr.LocalPosition == new Vector3(0.3f, -0.8f, 2.1f);
                break;
            case "local x":
                tween = tr.LocalMoveXTo(-0.1f, 0.65f);
                atEnd = () => tr.LocalPosition == new Vector3(-0.1f, 0.2f, 0.3f);
                break;
            case "local y":
                tween = tr.LocalMoveYTo(5.5f, 0.2f);
                atEnd = () => tr.LocalPosition == new Vector3(0.1f, 5.5f, 0.3f);
                break;
            case "local z":
                tween = tr.LocalMoveZTo(-0.8f, 0.3f);
                atEnd = () => tr.LocalPosition == new Vector3(0.1f, 0.2f, -0.8f);
                break;
            case "rotation":
                tween = tr.RotateTo(endRotation, 0.5f);
                // A quaternion and its negative are the same rotation, hence the absolute value of
                // the dot product.
                atEnd = () => MathF.Abs(Quaternion.Dot(tr.Rotation, endRotation)) > 1f - 1e-6f;
                break;
            case "local rotation":
                tween = tr.LocalRotateTo(endRotation, 0.5f);
                atEnd = () => tr.LocalRotation == Quaternion.Normalize(endRotation);
                break;
            case "scale":
                tween = tr.ScaleTo(new Vector3(0.65f, 2f, 3f), 0.5f);
                atEnd = () => tr.LocalScale == new Vector3(0.65f, 2f, 3f);
                break;
            case "uniform scale":
                tween = tr.ScaleTo(0f, 3f);
                atEnd = () => tr.LocalScale == Vector3.Zero;
                break;
            default:
                tween = Tween.To(() => plain, v => plain = v, 0.3f, 1f);
                atEnd = () => plain == 0.3f;
                break;
        }
        int done = 0;
        tween.OnDone(() => done++);
        float duration = tween.Duration;
        // Counts the frames until the end is reached: 0.75 s gives 45. The small subtraction keeps
        // a product that lands a hair above a whole number from being rounded up to one frame too
        // many.
        int frames = (int)MathF.Ceiling(duration * 60f - 1e-3f);
        // One frame before the end the value must not have arrived and OnDone must not have run;
        // the next single step has to bring both.
        t.Step(frames - 1);
        Assert.False(atEnd());
        Assert.Equal(0, done);
        t.Step();
        Assert.True(atEnd());
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        // A finished tween must stay finished: ten more frames may neither move the value nor call
        // OnDone again, and the runtime must have let the tween go.
        t.Step(10);
        Assert.True(atEnd());
        Assert.Equal(1, done);
        Assert.Equal(0, t.Runtime.Tweens.Count);
    }

    /// <summary>
    /// The lifter adds 0.1 to Y on each of 60 frames, making 6, while X is tweened. A tween that
    /// wrote back a whole vector remembered from its start would wipe out the lift.
    /// </summary>
    [Fact]
    public void LocalCoordinateTween_LeavesTheOtherCoordinatesToOthers()
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("hand").Transform;
        tr.LocalPosition = new Vector3(2f, 0f, 0f);
        tr.LocalMoveXTo(-2f, 1f);
        Driver.On("lifter", _ => tr.LocalPosition += new Vector3(0f, 0.1f, 0f));
        t.Step(60);
        Assert.Equal(-2f, tr.LocalPosition.X);
        Assert.Equal(6f, tr.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Halfway through a linear quarter turn about Y, the yaw is 45° and no pitch has crept in.
    /// </summary>
    [Fact]
    public void RotationTween_FollowsTheGreatCircle()
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("camera").Transform;
        var end = Angles.FromEuler(0f, 90f, 0f);
        tr.RotateTo(end, 1f).WithEasing(Easing.Linear);
        t.Step(30);
        Assert.Equal(45f, Angles.ToEuler(tr.Rotation).Y, 2);
        Assert.Equal(0f, Angles.ToEuler(tr.Rotation).X, 2);
    }

    /// <summary>
    /// Tweens advance after the updates of a frame, so one made during frame 2 already moves in
    /// frame 2, by 1/60 of its way.
    /// </summary>
    [Fact]
    public void TweenMadeInAnUpdate_AdvancesInThatFrame_ByThatFramesDelta()
    {
        using var t = new TestRuntime();
        float value = 0f;
        Driver.On("maker", d =>
        {
            if (Time.FrameCount == 2) Tween.To(() => value, v => value = v, 1f, 1f).WithEasing(Easing.Linear);
        });
        t.Step();
        Assert.Equal(0f, value);
        t.Step();
        Assert.Equal(1f / 60f, value, 5);
    }

    /// <summary>
    /// The first tween lasts 30 frames, so its OnDone runs in frame 30. The tween made there is
    /// left out of the pass in progress: it still reads 0 after that frame and 1/60 after the next.
    /// </summary>
    [Fact]
    public void TweenMadeInATweenCallback_StartsNextFrame()
    {
        using var t = new TestRuntime();
        float first = 0f, second = 0f;
        long startedIn = 0;
        Tween.To(() => first, v => first = v, 1f, 0.5f).OnDone(() =>
        {
            startedIn = Time.FrameCount;
            Tween.To(() => second, v => second = v, 1f, 1f).WithEasing(Easing.Linear);
        });
        t.Step(30);
        Assert.Equal(30, startedIn);
        Assert.Equal(0f, second);
        t.Step();
        Assert.Equal(1f / 60f, second, 5);
    }

    /// <summary>
    /// Both tweens last 15 frames. At scale zero the real-time one finishes, while the other
    /// neither writes its value nor calls OnUpdated; it needs its full 15 frames once the scale is
    /// back at 1.
    /// </summary>
    [Fact]
    public void RealTimeTween_MovesAtTimeScaleZero_WhileGameTimeTweenStandsStill()
    {
        using var t = new TestRuntime();
        t.Runtime.Clock.Scale = 0f;
        var pause = new Vector2(0f, -1500f);
        var win = new Vector2(0f, -1500f);
        Tween.To(() => pause, v => pause = v, Vector2.Zero, 0.25f).OnRealTime();
        int gameUpdates = 0;
        Tween.To(() => win, v => win = v, Vector2.Zero, 0.25f).OnUpdated(() => gameUpdates++);
        t.Step(15);
        Assert.Equal(Vector2.Zero, pause);
        Assert.Equal(new Vector2(0f, -1500f), win);
        Assert.Equal(0, gameUpdates);
        t.Runtime.Clock.Scale = 1f;
        t.Step(15);
        Assert.Equal(Vector2.Zero, win);
    }

    /// <summary>
    /// At half speed 60 frames are only 0.5 s of game time, so the 1 s tween needs 120 frames.
    /// </summary>
    [Fact]
    public void GameTimeTween_ScalesWithTheTimeScale()
    {
        using var t = new TestRuntime();
        t.Runtime.Clock.Scale = 0.5f;
        float value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).WithEasing(Easing.Linear);
        t.Step(60);
        Assert.Equal(0.5f, value, 4);
        t.Step(60);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// No game time passes in the first five frames, so the tween has not started when value
    /// becomes 4. Half of the way from 4 to 10 is 7; a start read at creation would give 5.
    /// </summary>
    [Fact]
    public void StartValue_IsReadWhenTheTweenStarts_NotWhenMade()
    {
        using var t = new TestRuntime();
        t.Runtime.Clock.Scale = 0f;
        t.Step();
        float value = 0f;
        Tween.To(() => value, v => value = v, 10f, 1f).WithEasing(Easing.Linear);
        t.Step(5);
        value = 4f; // moved by someone else while time stood still
        t.Runtime.Clock.Scale = 1f;
        t.Step(30);
        Assert.Equal(7f, value, 3);
    }

    [Fact]
    public void SlideRestartedEveryFrame_ClosesInEveryFrame_AndSettles()
    {
        using var t = new TestRuntime();
        var gun = new SceneObject("gun").Transform;
        gun.LocalPosition = new Vector3(0.2f, -0.8f, 0.5f);
        var target = new Vector3(0.2f, -0.35f, 0.5f);
        var slide = default(Sequence);
        var distances = new List<float>();
        Driver.On("switcher", _ =>
        {
            // On the first frame this kills a default Sequence that was never created, which has
            // to be harmless.
            slide.Kill();
            slide = Tween.Sequence();
            slide.Append(gun.LocalMoveTo(target, 0.3f));
        });
        // Updates run before tweens, so each sample shows where the previous frame's slide left
        // the gun.
        Driver.On("probe", _ => distances.Add(Vector3.Distance(gun.LocalPosition, target)));
        // A new slide gets one frame of its 18 before it is replaced, and the default ease covers
        // 1 - (17/18)² ≈ 0.108 of the remaining distance in it.
        t.Step(600);
        // Each fresh 0.3 s slide covers about a ninth of what is left: a geometric approach down to
        // float precision.
        for (int i = 1; i < distances.Count && distances[i - 1] > 1e-5f; i++) Assert.True(distances[i] < distances[i - 1], $"frame {i}");
        Assert.True(distances[^1] < 1e-5f);
        // Only the newest slide may be left; a count that grew would mean killed sequences stay
        // registered.
        Assert.Equal(1, t.Runtime.Tweens.Count);
    }

    /// <summary>
    /// The earlier slide takes 30 frames from -1000 to 0, the later one 15 frames back to -1000.
    /// Neither cancels the other.
    /// </summary>
    [Fact]
    public void TweensOnOneProperty_RunSideBySide_TheLaterMadeWinsEachFrame()
    {
        using var t = new TestRuntime();
        var rect = new Vector2(0f, -1000f);
        int earlierDone = 0;
        Tween.To(() => rect, v => rect = v, Vector2.Zero, 0.5f).WithEasing(Easing.Linear).OnDone(() => earlierDone++);
        t.Step(6);
        Tween.To(() => rect, v => rect = v, new Vector2(0f, -1000f), 0.25f).WithEasing(Easing.Linear);
        t.Step();
        // The later slide reads its start after the earlier one's write of this frame (-766.67)
        // and, made later, writes last.
        float start = -1000f + 1000f * 7f / 30f;
        Assert.Equal(start + (-1000f - start) / 15f, rect.Y, 2);
        t.Step(14);
        Assert.Equal(-1000f, rect.Y, 3);
        t.Step();
        // The later slide is over; the earlier one has 9 frames to go and writes again.
        Assert.Equal(0, earlierDone);
        Assert.Equal(-1000f + 1000f * 22f / 30f, rect.Y, 2);
        t.Step(8);
        Assert.Equal(Vector2.Zero, rect);
        Assert.Equal(1, earlierDone);
    }

    /// <summary>
    /// After 5 of 60 frames the plain value is 10 × 5/60 ≈ 0.833, which the snapped tween writes as
    /// 1.
    /// </summary>
    [Fact]
    public void Snapped_RoundsToWholeUnits_OnlyWhenAsked()
    {
        using var t = new TestRuntime();
        float free = 0f, snapped = 0f;
        Tween.To(() => free, v => free = v, 10f, 1f).WithEasing(Easing.Linear);
        Tween.To(() => snapped, v => snapped = v, 10f, 1f).WithEasing(Easing.Linear).Snapped();
        t.Step(5);
        Assert.Equal(10f * 5f / 60f, free, 4);
        Assert.Equal(1f, snapped);
    }
}
