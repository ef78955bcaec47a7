/*
 * Follows one crow frame by frame and checks what its start animation makes of it: a crow starting
 * in Idle stays on its spot and keeps changing animation, while one starting in fly shuttles
 * between its spot and a point ahead. The tests read the crow's transform and its animator's
 * current state after each step, and the helpers give the far end point and wait for a yaw.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;

namespace Rookshot.Game.Tests.birds;

public class CrowTests
{
    private static readonly Vector3 s_spot = new(2f, 0f, 10f);

    private static Animator AnimatorOf(SceneObject crow) => crow.GetComponent<AnimatorController>()!.Anim!;

    [Fact]
    public void AStandingCrow_StaysPut_FacesARandomWholeHeading_AndChangesAnimationEveryTwoToFourSeconds()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot, yaw: 45f));
        var crow = BirdLevel.Bird("A");
        var animator = AnimatorOf(crow);
        Assert.Equal("Idle", animator.CurrentState);
        float yaw = crow.Transform.EulerAngles.Y;
        // The entry asked for a yaw of 45, but a standing crow draws its own, so only its being a
        // whole degree can be checked.
        Assert.Equal(MathF.Round(yaw), yaw, 2);
        float s = crow.Transform.LocalScale.X;
        Assert.InRange(s, 1.2f, 1.5f);
        Assert.Equal(new Vector3(s), crow.Transform.LocalScale);

        var seen = new HashSet<string>();
        var changes = new List<double>();
        string? state = animator.CurrentState;
        double last = 0;
        double now = 0;
        // A change to the state already playing is invisible; count the visible ones and their spacing.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            level.T.Step();
            now += 1.0 / 60;
            if (animator.CurrentState != state)
            {
                state = animator.CurrentState;
                seen.Add(state!);
                changes.Add(now - last);
                last = now;
            }
        }

        Assert.DoesNotContain("fly", seen);
        // One minute leaves room for at least 14 changes at 4 s each; a return to Idle is allowed
        // too.
        Assert.Superset(new HashSet<string> { "ruffle", "preen", "peck", "sing" }, seen);
        // A draw of the state already playing joins two waits into one longer gap, so only the
        // lower bound can be tested.
        Assert.All(changes, gap => Assert.True(gap >= 2.0 - 1e-6, $"changed after {gap:0.000} s"));
        Assert.Equal(s_spot, crow.Transform.Position);
    }

    /// <summary>
    /// Yaw 90 turns +Z into +X, so from (2, 0, 10) the end point is (4, 0, 10).
    /// </summary>
    private static Vector3 Ahead(float yaw) => s_spot + 2f * Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));

    /// <summary>
    /// Returns the number of frames stepped. The yaw is compared without wrapping, so 359.999 would
    /// not match 0.
    /// </summary>
    private static int StepUntilYaw(BirdLevel level, SceneObject crow, float yaw, int limit)
    {
        for (int frames = 1; frames <= limit; frames++)
        {
            level.T.Step();
            if (MathF.Abs(crow.Transform.LocalEulerAngles.Y - yaw) < 0.01f) return frames;
        }
        throw new Xunit.Sdk.XunitException($"yaw {yaw} not reached in {limit} frames");
    }

    [Fact]
    public void AFlyingCrow_FliesTwoMetresAheadAndBack_TurningAtEachEnd()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot, yaw: 90f, start: "fly"));
        var crow = BirdLevel.Bird("A");

        // The turn comes with the end of each leg of 9 to 12 s, on the end point (give or take what
        // the frame that ends a leg carries into the next one).
        int outward = StepUntilYaw(level, crow, 270f, 60 * 13);
        Assert.InRange(outward / 60f, 9f - 0.05f, 12f + 0.05f);
        Assert.True(Vector3.Distance(crow.Transform.Position, Ahead(90f)) < 0.01f);

        int back = StepUntilYaw(level, crow, 90f, 60 * 13);
        // The way back takes as long as the way out, within a frame or two, so the leg's length is
        // not drawn anew.
        Assert.InRange(back, outward - 1, outward + 2);
        Assert.True(Vector3.Distance(crow.Transform.Position, s_spot) < 0.01f);
        Assert.Equal("fly", AnimatorOf(crow).CurrentState);
    }

    [Fact]
    public void AFlyingCrowFacingAhead_KeepsItsYawAtBothEnds()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot, yaw: 0f, start: "fly"));
        var crow = BirdLevel.Bird("A");
        float nearEnd = float.MaxValue, nearStartAfter = float.MaxValue;
        bool reachedEnd = false;

        for (int i = 0; i < 60 * 25; i++)
        {
            level.T.Step();
            // The crow at 90 turns to 270, yet this one stays at 0, which fits a turn that flips
            // the yaw's sign and not one that adds 180.
            Assert.Equal(0f, crow.Transform.LocalEulerAngles.Y, 2);
            float toEnd = Vector3.Distance(crow.Transform.Position, Ahead(0f));
            nearEnd = MathF.Min(nearEnd, toEnd);
            reachedEnd |= toEnd < 1e-3f;
            // Counted only once the far end was reached, as the crow begins on its spot and would
            // pass at once.
            if (reachedEnd) nearStartAfter = MathF.Min(nearStartAfter, Vector3.Distance(crow.Transform.Position, s_spot));
        }
        Assert.True(nearEnd < 0.01f);
        Assert.True(nearStartAfter < 0.01f);
    }

    [Fact]
    public void AFlyingCrow_NeverTakesARandomAnimation_OrARandomHeading()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_spot, yaw: 90f, start: "fly"));
        var crow = BirdLevel.Bird("A");
        var animator = AnimatorOf(crow);
        Assert.Equal(90f, crow.Transform.EulerAngles.Y, 2);

        // Eight seconds is twice the longest wait between a standing crow's animations, so a
        // running timer would show.
        for (int i = 0; i < 8 * 60; i++)
        {
            level.T.Step();
            Assert.Equal("fly", animator.CurrentState);
        }
    }
}
