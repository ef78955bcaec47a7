/*
 * Follows a slingshot shot from tap to launch. Releasing a short press starts a 0.2 s pull, then a
 * 0.1 s release, after which a shell with a Rigidbody flies off and the resting shell in the
 * rubber is hidden. Both kinds carry the "Shell" tag, so the tests tell them apart by the body.
 * Busy is true from the accepted tap to the launch, and taps in between are dropped. A default tap
 * is pressed in the next frame and released three later, so stepping four frames reaches the
 * release.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Tweening;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

public class RogatkaTests
{
    /// <summary>The rig with nothing in view: the slingshot is in hand after the first frames.</summary>
    private static WeaponLevel Open() => WeaponLevel.Start(frames: 3);

    [Fact]
    public void Tap_FiresOneShell_AfterThePullAndTheRelease()
    {
        using var w = Open();
        Assert.True(w.Slingshot.ActiveSelf);
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        Assert.True(w.Rogatka.Busy);

        // The pull: the rubber goes back, the resting shell sits in it, nothing flies yet.
        w.T.Step(10);
        Assert.Equal(0, w.FlyingShells);
        // The rubber rests at 0.4 and has to be back there exactly after the launch.
        Assert.True(w.Rubber.LocalPosition.Y > 3f);
        var resting = w.Rogatka.RestingShell!;
        Assert.True(resting.ActiveInHierarchy);

        w.T.StepSeconds(0.3);
        Assert.Equal(1, w.FlyingShells);
        Assert.False(w.Rogatka.Busy);
        Assert.False(resting.ActiveSelf);
        Assert.Equal(0.4f, w.Rubber.LocalPosition.Y);
    }

    [Fact]
    public void Shot_TakesThreeTenthsOfASecond_FromReleaseToLaunch()
    {
        using var w = Open();
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        // The release frame starts the 0.2 s pull; its end starts the 0.1 s release with the next frame.
        int frames = 0;
        // The limit of 60 ends the loop if no shell ever launches; the range check below then
        // fails.
        while (w.FlyingShells == 0 && frames < 60)
        {
            w.T.Step();
            frames++;
        }
        // 0.3 s are 18 frames; up to two fewer are accepted.
        Assert.InRange(frames, 16, 18);
    }

    [Fact]
    public void FiredShell_FliesAlongTheAim_FastAndRolled_AndLivesTwoSeconds()
    {
        using var w = Open();
        w.Tap(WeaponLevel.Centre);
        w.T.StepUntil(() => w.FlyingShells == 1, 60);
        // Single throws unless exactly one live shell has a body, so a double launch fails here as
        // well.
        var shell = w.T.Runtime.Objects.Single(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is not null);
        w.T.Step();
        var velocity = shell.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(velocity.Length(), 40f, 60f);
        // A dot product over 0.99 allows about 8°, room for a step's worth of gravity.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), w.Slingshot.Transform.Forward) > 0.99f);
        float roll = shell.Transform.LocalEulerAngles.Z;
        // The roll has to be a whole number of degrees, within 0.01.
        Assert.True(MathF.Abs(roll - MathF.Round(roll)) < 0.01f || MathF.Abs(roll - 360f) < 0.01f, $"roll {roll}");

        // The two waits put the shell's end between 1.8 and about 2.1 s after launch.
        w.T.StepSeconds(1.8);
        Assert.True(shell.IsAlive);
        w.T.StepSeconds(0.3);
        Assert.False(shell.IsAlive);
    }

    /// <summary>
    /// The limit lies between 17 and 19 frames, around 0.3 s; 18 itself is left untested.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 1)]
    [InlineData(19, 0)]
    [InlineData(120, 0)]
    public void OnlyAShortPress_Fires(int holdFrames, int shells)
    {
        using var w = Open();
        w.Tap(WeaponLevel.Centre, holdFrames);
        w.T.Step(holdFrames + 1);
        w.T.StepSeconds(0.5);
        Assert.Equal(shells, w.FlyingShells);
        Assert.False(w.Rogatka.Busy);
    }

    [Fact]
    public void TapsDuringAShot_AreDropped_AndATapAfterTheLaunchFiresAgain()
    {
        using var w = Open();
        w.Tap(WeaponLevel.Centre);
        // Frame 9 is five frames after the release. The second tap is released at frame 13 and the
        // third at 17, both before a launch that comes some 16 to 18 frames after frame 4.
        w.T.Step(9);
        w.Tap(new Vector2(100f, 700f));
        w.T.Step(4);
        w.Tap(new Vector2(400f, 300f));
        w.T.StepSeconds(0.5);
        Assert.Equal(1, w.FlyingShells);

        w.Tap(WeaponLevel.Centre);
        w.T.StepSeconds(0.5);
        // The first shell lives two seconds and is still counted.
        Assert.Equal(2, w.FlyingShells);
    }

    [Fact]
    public void TenShots_LeaveExactlyOneRestingShell_HiddenInTheRubber()
    {
        using var w = Open();
        for (int i = 0; i < 10; i++)
        {
            w.Tap(WeaponLevel.Centre);
            // 24 frames a round hold the 4 of the tap and up to 18 of the shot, so no tap meets a
            // busy slingshot.
            w.T.StepSeconds(0.4);
        }
        var resting = w.Rubber.Children.Where(c => c.Object.IsAlive && c.Object.Tag == "Shell").ToList();
        Assert.Single(resting);
        Assert.False(resting[0].Object.ActiveSelf);
        Assert.Null(resting[0].Object.GetComponent<Rigidbody>());
        Assert.Equal(new Vector3(0f, -0.8f, 0f), resting[0].LocalPosition);
        // A quarter of the shell's own size, wherever the rubber's scale puts it.
        Assert.Equal(0.25f, resting[0].LossyScale.X, 3);
        // Searches the whole scene, so a resting shell left behind outside the rubber would be
        // found too.
        Assert.Equal(1, w.T.Runtime.Objects.Count(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Rigidbody>() is null));
    }

    [Fact]
    public void WellAimedShot_HitsACrowSizedTrigger_TwentyMetresAway()
    {
        using var w = WeaponLevel.Start(
            """{ "name": "Target", "position": [3, 2.2, 15.4], "components": [ { "type": "SphereCollider", "_isTrigger": true, "_radius": 0.5 } ] }""",
            frames: 3);
        var target = w.T.Named("Target");
        // Attached before the shot, because it records entries only as they happen.
        var probe = target.AddComponent<TriggerProbe>();
        var camera = Camera.Main!;
        float distance = Vector3.Distance(camera.Transform.Position, target.Transform.Position);
        Assert.InRange(distance, 19.5f, 20.5f);

        // Aim a little above the target, by the drop of a shell over that distance.
        float speed = w.Rogatka.Power / 1.8f;
        // At 50 m/s, for example, the 20.2 m take 0.40 s and the shell drops 0.80 m, more than the
        // target's 0.5 m radius, so aiming straight at it would not do.
        float flight = distance / speed;
        float drop = 0.5f * 9.81f * flight * flight;
        var screen = camera.WorldToScreenPoint(target.Transform.Position + new Vector3(0f, drop, 0f));
        w.Tap(new Vector2(screen.X, screen.Y));
        w.T.StepSeconds(1.2);
        Assert.Contains(probe.Entered, o => o.Tag == "Shell");
    }

    [Fact]
    public void WithoutAMainCamera_ATapStartsNoShot()
    {
        // Only the tag changes: the camera object stays in the rig, but Camera.Main finds none.
        using var w = WeaponLevel.Start(edit: rig => WeaponLevel.Find(rig, "camera")!["tag"] = "Untagged", frames: 3);
        Assert.Null(Camera.Main);
        w.Tap(WeaponLevel.Centre);
        w.T.StepSeconds(0.6);
        Assert.Equal(0, w.FlyingShells);
        // The refused tap must not leave the slingshot busy, or later taps would be dropped.
        Assert.False(w.Rogatka.Busy);
    }

    [Fact]
    public void AShotUnderWay_WaitsWhilePaused_AndFlies_OnceTimeRunsAgain()
    {
        using var w = Open();
        w.Tap(WeaponLevel.Centre);
        // Two frames past the release, so the pause falls inside the pull.
        w.T.Step(6);
        Assert.True(w.Rogatka.Busy);
        Time.Scale = 0f;
        // More than three times the length of a shot: frames go on being played, but the shot's
        // own time stands still.
        w.T.Step(60);
        Assert.True(w.Rogatka.Busy);
        Assert.Equal(0, w.FlyingShells);
        Time.Scale = 1f;
        w.T.StepSeconds(0.5);
        Assert.Equal(1, w.FlyingShells);
    }
}
