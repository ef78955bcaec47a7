/*
 * Checks the aim guide, the predicted shell path drawn while the pointer hovers without a press.
 * The tests start a weapon level, queue pointer moves by frame number and step the runtime until
 * the guide has reacted. One test fires a real shell to compare its flight with the guide's
 * landing; the others cover when the guide hides, how its setting is stored, and that following
 * the pointer allocates nothing.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Game.game;
using Rookshot.Game.services;
using Rookshot.Game.weapons;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.weapons;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. One test here counts
/// allocated bytes, so keep the class in this collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AimGuideTests
{
    private static readonly Vector2 Hover = new(330f, 560f);

    private static AimGuide Guide(WeaponLevel w) => w.T.Named("Aim Guide").GetComponent<AimGuide>()!;

    /// <summary>
    /// Queues a move with no button down for the next frame, then runs two frames so the guide has
    /// taken it in. The extra JSON adds objects to the level.
    /// </summary>
    private static WeaponLevel Hovering(string extra = "")
    {
        var w = WeaponLevel.Start(extra, frames: 3);
        w.T.Input.PointerMove(w.T.FrameCount + 1, Hover.X, Hover.Y);
        w.T.Step(2);
        return w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuide_EndsWhereTheShellFiredThereReally_GoesOnAWallOrTheGround(bool wall)
    {
        // A plain wall, so the hook does not take the slingshot's place.
        using var w = Hovering(wall ? WeaponLevel.Wall(12f, tag: "Untagged", name: "Fence") : "");
        var guide = Guide(w);
        Assert.True(guide.Shown);
        var landing = guide.Landing;
        Assert.Equal(w.Rogatka.ShootPoint!.Position.Z, guide.Path[0].Z, 1);
        // The fence stands 12 m ahead of the camera's start, so the arc must end on that plane.
        // Without it the arc ends on the ground, at height 0.
        if (wall) Assert.Equal(WeaponLevel.CameraStart.Z + 12f, landing.Z, 2);
        else Assert.Equal(0f, landing.Y, 3);

        w.Tap(Hover);
        w.T.Step(2);
        Assert.False(guide.Shown);
        w.T.StepUntil(() => w.FlyingShells == 1, 60);
        var shell = w.T.Runtime.Objects.Single(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is not null);
        // Follow the shell until its next frame would reach the landing's plane, then carry it the rest of the way.
        Vector3 at = shell.Transform.Position, v = shell.GetComponent<Rigidbody>()!.Velocity;
        for (int i = 0; i < 200; i++)
        {
            at = shell.Transform.Position;
            v = shell.GetComponent<Rigidbody>()!.Velocity;
            // Looks one and a half frames ahead, not one, to stop before the contact itself can
            // change the shell's velocity.
            float next = wall ? at.Z + v.Z * 1.5f / 60f : at.Y + v.Y * 1.5f / 60f;
            if (wall ? next >= landing.Z : next <= 0f) break;
            w.T.Step();
        }
        // Time left to the landing's plane at the present speed. Gravity is left out, which
        // matters little over so short a stretch.
        float s = wall ? (landing.Z - at.Z) / v.Z : (0f - at.Y) / v.Y;
        var reached = at + v * s;
        // The physics steps the flight frame by frame and so carries the shell a little further than the
        // exact arc the guide draws: about 1.5 % of the way on a long lob.
        float way = Vector3.Distance(guide.Path[0], landing);
        // The allowance grows with the distance: for a landing 20 m away it is 0.1 + 0.4 = 0.5 m.
        Assert.True(Vector3.Distance(reached, landing) < 0.1f + 0.02f * way, $"guide {landing}, shell {reached}");
    }

    [Theory]
    [InlineData("held")]
    [InlineData("off")]
    [InlineData("level 4")]
    [InlineData("paused")]
    [InlineData("outside")]
    public void TheGuide_IsHidden_WhenNoHoveringShotIsToBeShown(string why)
    {
        using var w = Hovering();
        Assert.True(Guide(w).Shown);
        long f = w.T.FrameCount + 1;
        switch (why)
        {
            case "held": w.T.Input.PointerDown(f, Hover.X, Hover.Y); break;
            case "off": GameSettings.AimGuide = AimGuideMode.Off; break;
            case "level 4": PlayerPrefsWrapper.MaxLevelReached = 4; PlayerPrefsWrapper.Level = 4; break;
            case "paused": Time.Scale = 0f; break;
            case "outside": w.T.Input.PointerMove(f, -5f, 300f); break;
        }
        w.T.Step(2);
        Assert.False(Guide(w).Shown);
        Assert.False(w.T.Named("Aim Guide Mark").GetComponent<Engine.Presentation.LineRenderer>()!.Enabled);
        // The paused case changed the static time scale, so it is set back to 1 here.
        Time.Scale = 1f;
        if (why == "level 4")
        {
            // Same level, other setting: the guide returns, so it was the level limit that hid it
            // and nothing else about level 4.
            GameSettings.AimGuide = AimGuideMode.Always;
            w.T.Step();
            Assert.True(Guide(w).Shown);
        }
    }

    [Fact]
    public void TheSetting_DefaultsToTheFirstThreeLevels_AndIsKeptInThePrefs()
    {
        using var w = WeaponLevel.Start();
        Assert.Equal(AimGuideMode.FirstThreeLevels, GameSettings.AimGuide);
        GameSettings.AimGuide = AimGuideMode.Always;
        Assert.Equal(2, w.T.Runtime.Prefs.GetInt("AimGuide"));
        Assert.Equal([true, true, true, false], Enumerable.Range(1, 4).Select(l => AimGuide.WantedIn(l, AimGuideMode.FirstThreeLevels)));
    }

    [Fact]
    public void FollowingAMovingPointer_AllocatesNothing()
    {
        using var w = Hovering(WeaponLevel.Wall(12f, tag: "Untagged", name: "Fence"));
        long f = w.T.FrameCount + 1;
        // All 300 moves are queued before the count starts, so the queue's own memory is not
        // measured. The 20 warm-up and 250 measured frames use 270 of them, which keeps the
        // pointer moving to the end.
        for (int i = 0; i < 300; i++) w.T.Input.PointerMove(f + i, 200f + i % 150, 400f + i % 200);
        w.T.Step(20);
        Assert.True(Guide(w).Shown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.T.Step(250);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Guide(w).Shown);
    }
}
