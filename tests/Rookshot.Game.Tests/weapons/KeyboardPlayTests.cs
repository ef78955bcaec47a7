/*
 * Plays the game by keyboard and gamepad through the same WeaponLevel rig: keys or a stick turn
 * the view, Enter or A fires the slingshot, and H or the right trigger throws the hook when let
 * go. Presses are queued for coming frames and then stepped, and results are read from the
 * camera's angles, the shot count and Hook.Hooking. Which weapon answers depends on the view, so
 * tests that fire look away from any wall and tests that hook face one.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Game.services;
using Rookshot.Game.weapons;

namespace Rookshot.Game.Tests.weapons;

public class KeyboardPlayTests
{
    /// <summary>
    /// Holds the key for the given number of frames. The extra step plays the release, so anything
    /// triggered by letting go has been seen by the time this returns.
    /// </summary>
    private static void Hold(WeaponLevel w, Key key, int frames)
    {
        long f = w.T.FrameCount + 1;
        w.T.Input.KeyDown(f, key);
        w.T.Input.KeyUp(f + frames, key);
        w.T.Step(frames + 1);
    }

    [Theory]
    [InlineData(Key.Right, false, 1f, 0f)]
    [InlineData(Key.Left, false, -1f, 0f)]
    [InlineData(Key.Up, false, 0f, -1f)]
    [InlineData(Key.Down, false, 0f, 1f)]
    [InlineData(Key.D, false, 1f, 0f)]
    [InlineData(Key.A, false, -1f, 0f)]
    [InlineData(Key.W, false, 0f, -1f)]
    [InlineData(Key.S, false, 0f, 1f)]
    // In debug runs the letters are debug keys and turn nothing.
    [InlineData(Key.D, true, 0f, 0f)]
    [InlineData(Key.W, true, 0f, 0f)]
    [InlineData(Key.Right, true, 1f, 0f)]
    public void HeldKeys_TurnTheView_AtTheirRate(Key key, bool debug, float yawSign, float pitchSign)
    {
        using var w = WeaponLevel.Start(debug: debug);
        // Set after the level has started, because the setting is kept in the running game's
        // preferences.
        GameSettings.LookSpeedPercent = 150;
        Hold(w, key, 30);
        // 30 frames of 1/60 s at 90°/s × 1.5.
        float expected = PlayerIntupRotation.KeyTurnDegreesPerSecond * 1.5f * 0.5f;
        var e = w.Camera.Transform.EulerAngles;
        // Angles read back from 0 to 360, so a left turn of 67.5° comes as 292.5 and has to be
        // wrapped to -67.5. A positive X angle looks down, hence the negative sign for Up.
        Assert.Equal(yawSign * expected, Angles.Wrap180(e.Y), 1);
        Assert.Equal(pitchSign * expected, Angles.Wrap180(e.X), 1);
        if (yawSign > 0f) Assert.True(w.Camera.Transform.Forward.X > 0.5f, "a right turn looks right");
        if (pitchSign < 0f) Assert.True(w.Camera.Transform.Forward.Y > 0.5f, "up looks up");
    }

    [Fact]
    public void AKeyTurn_StartsFromTheCamerasAnglesAtItsStart()
    {
        using var w = WeaponLevel.Start();
        Hold(w, Key.Right, 6);
        // Something else turns the camera (a pull's turn to a crow) between two key turns.
        w.Camera.Transform.Rotation = Angles.FromEuler(0f, -40f, 0f);
        w.T.Step();
        Hold(w, Key.Right, 6);
        // Six frames at 90°/s turn 9°, so the view ends at -31°. Had the second turn carried on
        // from the first one's angle, it would end at 18°.
        Assert.Equal(-40f + 9f, Angles.Wrap180(w.Camera.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void KeysTurnNothing_DuringAPull()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f) + "," + WeaponLevel.Roster(new Vector3(-6f, 1f, 3f)));
        w.Tap(WeaponLevel.Centre);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        var during = w.Camera.Transform.Rotation;
        long f = w.T.FrameCount + 1;
        w.T.Input.KeyDown(f, Key.Left);
        w.T.Step(5);
        // The pull must still be running here, or the unchanged rotation would prove nothing about
        // the keys.
        Assert.True(w.Hook.Hooking);
        Assert.Equal(during, w.Camera.Transform.Rotation);
    }

    [Fact]
    public void Enter_FiresOneShell_AtTheViewCentre()
    {
        using var w = WeaponLevel.Start(frames: 3);
        w.Camera.Transform.Rotation = Angles.FromEuler(0f, 30f, 0f);
        w.T.Input.PressKey(w.T.FrameCount + 1, Key.Enter);
        w.T.StepUntil(() => w.FlyingShells == 1, 60);
        Assert.Equal(1, w.Rogatka.ShotsFired);
        var camera = Engine.Presentation.Camera.Main!;
        var centre = camera.ScreenToWorldPoint(new Vector3(270f, 480f, 20f));
        // The slingshot is not where the camera is, so it has to point at a spot 20 m down the
        // middle of the view, not merely parallel to the camera.
        var aim = Vector3.Normalize(centre - w.Slingshot.Transform.Position);
        Assert.True(Vector3.Dot(aim, w.Slingshot.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Enter_WhilePaused_FiresNothing()
    {
        using var w = WeaponLevel.Start(frames: 3);
        Time.Scale = 0f;
        w.T.Input.PressKey(w.T.FrameCount + 1, Key.Enter);
        w.T.Step(3);
        Time.Scale = 1f;
        // Time runs again for a while, to show that the press made during the pause was dropped
        // and not kept for later.
        w.T.StepSeconds(0.6);
        Assert.Equal(0, w.Rogatka.ShotsFired);
    }

    /// <summary>
    /// A wall 2 m from the camera is only about 1.5 m from the player, under the 3 m a throw needs.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(2f, false)]
    public void HoldingAndReleasingH_ThrowsTheHook_AsReleasingADragDoes(float distance, bool throws)
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(distance));
        Hold(w, Key.H, 20);
        bool pulled = false;
        // Sixty frames are well over the 24 of a throw's flight, so reaching the limit means that
        // no hook was thrown.
        for (int i = 0; i < 60 && !pulled; i++)
        {
            w.T.Step();
            pulled = w.Hook.Hooking;
        }
        Assert.Equal(throws, pulled);
    }

    [Fact]
    public void HoldingH_ThrowsNothing_UntilItIsReleased()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        w.T.Input.KeyDown(w.T.FrameCount + 1, Key.H);
        // Longer than a whole throw and pull (0.4 s + 0.75 s). A hook thrown on the press could
        // have finished by now, which is why the player's position is checked as well as Hooking.
        w.T.StepSeconds(1.5);
        Assert.False(w.Hook.Hooking);
        Assert.Equal(WeaponLevel.PlayerStart, w.Player.Transform.Position);
    }

    [Fact]
    public void APad_TurnsWithItsRightStick_FiresWithA_AndHooksWithTheRightTrigger()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f));
        long f = w.T.FrameCount + 1;
        // Half over to the right and fully up for half a second.
        w.T.Input.Stick(f, 0.5f, 1f).Stick(f + 30, 0f, 0f);
        w.T.Step(31);
        var e = w.Camera.Transform.EulerAngles;
        // The stick's tilt scales the 90°/s rate: 0.5 × 90 × 0.5 s = 22.5° to the right, and 1 ×
        // 90 × 0.5 s = 45° up.
        Assert.Equal(22.5f, Angles.Wrap180(e.Y), 1);
        Assert.Equal(-45f, Angles.Wrap180(e.X), 1);
        Assert.Equal(InputDevice.Pad, w.T.Runtime.Input.LastDevice);

        // Looking up over the wall the slingshot is in hand: A fires.
        w.T.Input.PadPress(w.T.FrameCount + 1, PadButton.A);
        w.T.StepUntil(() => w.FlyingShells == 1, 60);

        // Back on the wall: the trigger held throws nothing, let go it throws the hook.
        w.Camera.Transform.Rotation = Quaternion.Identity;
        f = w.T.FrameCount + 1;
        w.T.Input.PadDown(f, PadButton.RightTrigger).PadUp(f + 20, PadButton.RightTrigger);
        // Nineteen steps end two frames before the trigger is let go.
        w.T.Step(19);
        Assert.False(w.Hook.Hooking);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
    }
}
