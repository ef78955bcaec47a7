/*
 * Checks shake and punch tweens on vectors and transforms: they stay within their strength, swing
 * as configured and come back to exactly the start value. The offsets are sampled in OnUpdated
 * callbacks or after each frame, then judged once the tween's full duration has been stepped at 60
 * frames per second. Shakes take a seeded runtime where the random directions matter, so the
 * bounds are checked for several repeatable runs.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

public class ShakeAndPunchTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Shake2_StaysWithinItsStrength_AndEndsExactlyAtTheStart(int seed, bool fadeOut)
    {
        using var t = new TestRuntime(seed);
        var start = new Vector2(12.5f, -40.25f);
        var pos = start;
        float maxX = 0f, maxY = 0f;
        int turns = 0;
        var lastStep = Vector2.Zero;
        // The offset is measured from the fixed start after each update, and each axis keeps its
        // own maximum because the strength limits both.
        var tween = Tween.Shake(() => pos, v => pos = v, 1.35f, 30f, 10, 90f, fadeOut).OnUpdated(() =>
        {
            var off = pos - start;
            maxX = MathF.Max(maxX, MathF.Abs(off.X));
            maxY = MathF.Max(maxY, MathF.Abs(off.Y));
        });
        var previous = pos;
        // 81 frames are 1.35 s at 60 frames per second, the whole shake.
        for (int i = 0; i < 81; i++)
        {
            t.Step();
            var step = pos - previous;
            // A negative dot product means this move points against the last one, which counts as
            // one change of direction.
            if (Vector2.Dot(step, lastStep) < 0f) turns++;
            // A frame without movement keeps the old direction; storing zero would make the next
            // dot product zero and hide a turn.
            if (step != Vector2.Zero) lastStep = step;
            previous = pos;
        }
        Assert.Equal(start, pos);
        Assert.False(tween.IsActive);
        // The lower bound proves that the shake really moves, and the small excess above 30 allows
        // for float rounding.
        Assert.InRange(maxX, 3f, 30f + 1e-3f);
        Assert.InRange(maxY, 3f, 30f + 1e-3f);
        // vibrato 10 over 1.35 s: about a dozen changes of direction.
        Assert.InRange(turns, 6, 16);
    }

    [Fact]
    public void Shake2_WithNoRandomness_ReversesEveryTime()
    {
        using var t = new TestRuntime();
        var pos = Vector2.Zero;
        var corners = new List<Vector2>();
        Tween.Shake(() => pos, v => pos = v, 1f, 10f, 4, randomness: 0f, fadeOut: false).OnUpdated(() => corners.Add(pos));
        t.Step(60);
        // Four segments of 15 frames: out, straight back through the start to the other side, out again, home.
        var a = corners[14];
        var b = corners[29];
        var c = corners[44];
        // Update 15 is stored at index 14, so 14, 29 and 44 hold the ends of the first three
        // segments. Without fading the first lies at the full strength of 10.
        Assert.Equal(10f, a.Length(), 3);
        Assert.Equal(-1f, Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), 3);
        // Normalised vectors with a dot product of -1 point in opposite directions.
        Assert.Equal(-1f, Vector2.Dot(Vector2.Normalize(b), Vector2.Normalize(c)), 3);
        Assert.Equal(Vector2.Zero, pos);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Shake3_StaysWithinEachAxisStrength_AndEndsAtTheStart(int seed)
    {
        using var t = new TestRuntime(seed);
        var tr = new SceneObject("camera").Transform;
        var start = new Vector3(1f, 2f, 3f);
        tr.LocalPosition = start;
        var strength = new Vector3(0.5f, 0.2f, 0f);
        var max = Vector3.Zero;
        tr.ShakeLocalPosition(0.8f, strength, 20, 60f).OnUpdated(() => max = Vector3.Max(max, Vector3.Abs(tr.LocalPosition - start)));
        // 0.8 s is 48 frames, so the equality below is checked on the very frame the shake ends.
        t.Step(48);
        Assert.Equal(start, tr.LocalPosition);
        // The Z strength is zero, so that axis must not move at all and is compared without
        // tolerance.
        Assert.True(max.X <= 0.5f + 1e-5f && max.Y <= 0.2f + 1e-5f && max.Z == 0f, $"{max}");
        Assert.True(max.X > 0.05f && max.Y > 0.02f, $"{max}");
    }

    [Fact]
    public void Shake_RunsOnGameTime_AndStandsStillWhilePaused()
    {
        using var t = new TestRuntime();
        var pos = Vector2.Zero;
        Tween.Shake(() => pos, v => pos = v, 1.35f, 30f);
        t.Step(10);
        var held = pos;
        t.Runtime.Clock.Scale = 0f;
        t.Step(100);
        Assert.Equal(held, pos);
        t.Runtime.Clock.Scale = 1f;
        // The 10 frames before the pause and these 72 make 82, one more than the 81 that 1.35 s
        // needs; the 100 paused frames add nothing.
        t.Step(72);
        Assert.Equal(Vector2.Zero, pos);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Punch_SwingsWithinThePunch_ByItsElasticity_AndEndsAtTheStart(float elasticity)
    {
        using var t = new TestRuntime();
        var tr = new SceneObject("popup").Transform;
        var max = float.MinValue;
        var min = float.MaxValue;
        tr.PunchScale(new Vector3(0.5f), 1.35f, 10, elasticity).OnUpdated(() =>
        {
            max = MathF.Max(max, tr.LocalScale.X);
            min = MathF.Min(min, tr.LocalScale.X);
            // The punch is equal on the axes, so X can stand for Y in the limits gathered here.
            Assert.Equal(tr.LocalScale.X, tr.LocalScale.Y);
        });
        t.Step(81);
        Assert.Equal(Vector3.One, tr.LocalScale);
        // The scale starts at 1 and the punch adds at most 0.5, so the first swing must peak close
        // to 1.5.
        Assert.InRange(max, 1.4f, 1.5f + 1e-5f);
        // Past the start by up to elasticity times the (decayed) punch, never past the punch itself.
        float below = 1f - min;
        Assert.InRange(below, 0f, 0.5f * elasticity + 1e-5f);
        // An elasticity of 0.5 must dip between 0.15 and 0.25 below the start. At 0 no dip is
        // allowed, so this lower bound is skipped.
        if (elasticity > 0f) Assert.True(below > 0.3f * elasticity, $"{below}");
    }

    [Fact]
    public void Punch_DecaysFromSwingToSwing()
    {
        using var t = new TestRuntime();
        var pos = Vector3.Zero;
        var peaks = new List<float>();
        float prev = 0f, prevDelta = 0f;
        Tween.Punch(() => pos, v => pos = v, new Vector3(0f, 2f, 0f), 1f, 5).OnUpdated(() =>
        {
            float d = pos.Y - prev;
            // A peak shows one frame late, when a rise is followed by no rise; the highest sample
            // is then the previous one.
            if (prevDelta > 0f && d <= 0f) peaks.Add(prev);
            prevDelta = d;
            prev = pos.Y;
        });
        t.Step(60);
        // With fewer than two peaks the loop below would compare nothing and pass.
        Assert.True(peaks.Count >= 2);
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1]);
        Assert.Equal(Vector3.Zero, pos);
    }
}
