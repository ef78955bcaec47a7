/*
 * Plays a level built by WeaponLevel a few frames at a time, turning the camera and tapping, then
 * checks which weapon is out and what a shot or a throw leaves behind. The unturned camera faces
 * the wall, which calls for the hook; OffTheWall turns it away, which calls for the slingshot.
 * Each test starts a level of its own and disposes it on leaving, so the order of the tests does
 * not matter.
 */
using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

public class WeaponSwitcherTests
{
    private static readonly Quaternion OffTheWall = Angles.FromEuler(0f, 90f, 0f);

    [Fact]
    public void ALevelThatStartsOnAWall_KeepsTheSlingshotAway_UntilTheViewLeavesIt()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f), frames: 10);
        Assert.False(w.Slingshot.ActiveSelf);
        // The same tap is made again below with the slingshot out. Zero shells here and one there
        // shows that the weapon in hand decides, not the place tapped.
        w.Tap(new Vector2(270f, 200f));
        w.T.StepSeconds(0.5);
        Assert.Equal(0, w.FlyingShells);

        w.Camera.Transform.Rotation = OffTheWall;
        w.T.Step(3);
        Assert.True(w.Slingshot.ActiveSelf);
        w.Tap(new Vector2(270f, 200f));
        w.T.StepSeconds(0.5);
        Assert.Equal(1, w.FlyingShells);
    }

    [Fact]
    public void AfterSwitching_TheSlingshotSettlesInViewOrOutOfView()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        var camera = w.Camera.Transform;
        camera.Rotation = OffTheWall;
        w.T.Step(3);
        var home = w.Switcher.RogatkaStartLocalPosition;
        var sling = w.Slingshot.Transform;

        for (int i = 0; i < 7; i++)
        {
            // Flip the wanted weapon every frame for a while, then let it rest on the wall.
            for (int f = 0; f < 9; f++)
            {
                // Nine frames end as they began, on the wall, so neighbouring rounds join with two
                // wall frames in a row. All other frames reverse the switch before a slide has
                // time to finish.
                camera.Rotation = f % 2 == 0 ? Quaternion.Identity : OffTheWall;
                w.T.Step();
            }
        }
        camera.Rotation = Quaternion.Identity;
        w.T.StepSeconds(2);
        // Only the height may differ from home. An interrupted slide that took its half-way
        // position as the new start would show up here as drift.
        Assert.Equal(home.X, sling.LocalPosition.X, 5);
        Assert.Equal(home.Z, sling.LocalPosition.Z, 5);
        Assert.Equal(w.Switcher.RogatkaOutYpos, sling.LocalPosition.Y, 4);
        Assert.True(w.Slingshot.ActiveSelf, "slid away, not switched off");

        camera.Rotation = OffTheWall;
        w.T.StepSeconds(2);
        Assert.True(Vector3.Distance(home, sling.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void OneThrow_GivesOneLightAndOneMediumPulse_AndOneWallEffectThatGoesAway()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        w.Tap(WeaponLevel.Centre);
        w.T.StepSeconds(0.6);
        Assert.Equal(1, w.T.Runtime.Haptics.LightCount);
        Assert.Equal(1, w.T.Runtime.Haptics.MediumCount);
        // Single fails on no effect as well as on two, so a repeated hit would be caught too.
        var effect = Assert.Single(w.T.Runtime.Objects, o => o.IsAlive && o.Name == "HookWallHit");
        Assert.True(Vector3.Dot(effect.Transform.Forward, -Vector3.UnitZ) > 0.999f, "the burst leaves the wall");
        w.T.StepSeconds(2);
        Assert.False(effect.IsAlive);
        // Counted again after the effect is gone, so a pulse that came late would fail the test.
        Assert.Equal(1, w.T.Runtime.Haptics.LightCount);
        Assert.Equal(1, w.T.Runtime.Haptics.MediumCount);
    }

    [Fact]
    public void AHookLeftOnAWall_GoesWithTheLevel()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        // Taken before the throw, because the flying hook leaves its parent and could not be found
        // under it afterwards.
        var hook = w.HookModel;
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        // With no parent, the hook is not removed along with some other object; the unload has to
        // reach it by itself.
        Assert.Null(hook.Transform.Parent);
        // Mid-pull the level goes: the player's tween stops without its callback.
        w.T.Runtime.Scenes.Unload(WeaponLevel.SceneName);
        w.T.Step(2);
        Assert.False(hook.IsAlive);
    }
}
