/*
 * Checks the aim guide against the weapon it predicts for: the drawn path must match the flight of
 * a real shell, the guide must hide when no hovering shot is to be shown, its setting must be
 * stored, and following the pointer must allocate no memory. Most tests begin with the pointer
 * hovering over a running level, where the guide is visible, and then change one thing. The flight
 * test copies the path before it fires, because the guide is hidden after the shot.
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
/// xUnit runs the tests of one collection one after another, not in parallel.
/// </summary>
[Collection(AllocationCollection.Name)]
public class AimGuideTests
{
    private static readonly Vector2 Hover = new(330f, 560f);
    /// <summary>
    /// The distance between the ball's centre and the wall's face at impact, so a landing on the 12
    /// m wall is expected 11.95 m from the camera's start.
    /// </summary>
    private const float ShellRadius = 0.05f;

    private static AimGuide Guide(WeaponLevel w) => w.T.Named("Aim Guide").GetComponent<AimGuide>()!;

    /// <summary>
    /// Moves the pointer without pressing it, then runs two frames so that the guide has followed
    /// it before a test looks.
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
    public void TheGuide_IsTheShellsOwnPath_StepForStep_ToWhereItStops(bool wall)
    {
        // A plain wall, so the hook does not take the slingshot's place.
        using var w = Hovering(wall ? WeaponLevel.Wall(12f, tag: "Untagged", name: "Fence") : "");
        var guide = Guide(w);
        Assert.True(guide.Shown);
        var path = guide.Path.ToArray();
        var landing = guide.Landing;
        // The ball stops a radius short of the face; with nothing in the way it is cut where it meets the ground's height.
        if (wall) Assert.Equal(WeaponLevel.CameraStart.Z + 12f - ShellRadius, landing.Z, 3);
        else Assert.Equal(0f, landing.Y, 3);

        w.Tap(Hover);
        w.T.Step(2);
        Assert.False(guide.Shown);
        w.T.StepUntil(() => w.FlyingShells == 1, 60);
        // Single fails unless exactly one live object has both the tag and a rigid body, so the
        // test cannot follow the wrong object.
        var shell = w.T.Runtime.Objects.Single(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is not null).Transform;
        // Every physics step puts the shell on a point of the path, until the step that reaches its end.
        int steps = 0;
        // The comparison ends 1.2 m short of the landing's distance from the path's start, before
        // the contact can turn the shell off the path.
        while (shell.Object.IsAlive && Vector3.Distance(shell.Position, path[0]) < Vector3.Distance(landing, path[0]) - 1.2f)
        {
            float nearest = path.Min(p => Vector3.Distance(p, shell.Position));
            Assert.True(nearest < 1e-3f, $"the shell at {shell.Position} is {nearest:0.000} m off the guide's points");
            // Steps by 1/50 s instead of a display frame, so that each pass compares the shell
            // after one physics step.
            w.T.Runtime.Step(1f / 50f);
            steps++;
        }
        // At least eight comparisons must have been made, or a loop that ended at once would pass
        // as a match.
        Assert.True(steps >= 8, $"followed {steps} steps");
        Assert.True(steps < path.Length, $"followed {steps} steps of {path.Length}");
    }

    /// <summary>
    /// Each case starts from a visible guide and takes away one condition, so the hiding is due to
    /// that change alone. The target and both line renderers must be cleared along with it.
    /// </summary>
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
            // Level 4 is the first that the three-level setting leaves out.
            case "level 4":
                GameSettings.AimGuide = AimGuideMode.FirstThreeLevels;
                PlayerPrefsWrapper.MaxLevelReached = 4;
                PlayerPrefsWrapper.Level = 4;
                break;
            case "paused": Time.Scale = 0f; break;
            case "outside": w.T.Input.PointerMove(f, -5f, 300f); break;
        }
        w.T.Step(2);
        Assert.False(Guide(w).Shown);
        Assert.Null(Guide(w).Target);
        Assert.False(w.T.Named("Aim Guide Target").GetComponent<Engine.Presentation.LineRenderer>()!.Enabled);
        Assert.False(w.T.Named("Aim Guide Mark").GetComponent<Engine.Presentation.LineRenderer>()!.Enabled);
        // The time scale is static, so the paused case is undone here.
        Time.Scale = 1f;
        if (why == "level 4")
        {
            // Changing nothing but the mode brings the guide back at the same level, which shows
            // that the mode had hidden it.
            GameSettings.AimGuide = AimGuideMode.Always;
            w.T.Step();
            Assert.True(Guide(w).Shown);
        }
    }

    [Fact]
    public void TheSetting_DefaultsToEveryLevel_AndIsKeptInThePrefs()
    {
        using var w = WeaponLevel.Start();
        Assert.Equal(AimGuideMode.Always, GameSettings.AimGuide);
        Assert.Equal((int)AimGuideMode.Always, GameSettings.DefaultFor(GameSettings.AimGuideKey));
        GameSettings.AimGuide = AimGuideMode.FirstThreeLevels;
        Assert.Equal(1, w.T.Runtime.Prefs.GetInt("AimGuide"));
        Assert.Equal([true, true, true, false], Enumerable.Range(1, 4).Select(l => AimGuide.WantedIn(l, AimGuideMode.FirstThreeLevels)));
        Assert.True(AimGuide.WantedIn(40, AimGuideMode.Always));
    }

    [Fact]
    public void FollowingAMovingPointer_AllocatesNothing()
    {
        using var w = Hovering(WeaponLevel.Wall(12f, tag: "Untagged", name: "Fence"));
        long f = w.T.FrameCount + 1;
        // All moves are queued before measuring, so their own allocations are not counted. The
        // pointer sweeps x from 200 to 349 and y from 400 to 599.
        for (int i = 0; i < 300; i++) w.T.Input.PointerMove(f + i, 200f + i % 150, 400f + i % 200);
        // Twenty frames let first-use allocations happen before the count starts. With the 250
        // measured ones that makes 270 of the 300 queued moves, so the pointer is moving
        // throughout.
        w.T.Step(20);
        Assert.True(Guide(w).Shown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.T.Step(250);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Guide(w).Shown);
    }
}
