/*
 * Checks RogatkaMover, which turns its object against a drag and the camera to half of the
 * object's angles. A press fixes the start angles, moves set a target limited to ±45° on both
 * axes, and object and camera ease towards it while the finger is down. The helper takes
 * PlayerIntupRotation off the player because it would turn the same camera. LastTarget holds yaw
 * in X and pitch in Y.
 */
using System.Numerics;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;

namespace Rookshot.Game.Tests.weapons;

public class RogatkaMoverTests
{
    /// <summary>A drag-aimed slingshot stand-in at the given start angles; the free look is taken off the rig.</summary>
    private static WeaponLevel Start(float yaw, float pitch, int width = 540) => WeaponLevel.Start(
        $$"""
        { "name": "Aimer", "rotation": [{{WeaponLevel.F(pitch)}}, {{WeaponLevel.F(yaw)}}, 0],
          "components": [ { "type": "RogatkaMover", "_mainCamera": "#camera" } ] }
        """,
        edit: rig => WeaponLevel.RemoveComponent(rig, "player", "PlayerIntupRotation"),
        width: width, height: width * 16 / 9);

    private static RogatkaMover Mover(WeaponLevel w) => w.T.Named("Aimer").GetComponent<RogatkaMover>()!;

    /// <summary>
    /// A quarter of the width is worth 45° on both axes: 135 px at 540 wide, vertically too,
    /// although the screen is 960 high. From 300°, taken as -60°, 135 px to the left add 45° and
    /// give -15°. At 1081 wide the quarter is 270 whole pixels, so 135 px to the right give -22.5°.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 0f, 0f, 540, 45f, 0f)]        // the start yaw is beyond the absolute limit
    [InlineData(300f, 0f, -135f, 0f, 540, -15f, 0f)]   // 300° counts as -60°; a quarter left reaches the right border
    [InlineData(0f, 0f, 270f, 0f, 540, -45f, 0f)]      // half a width right: start - 90°, clamped
    [InlineData(0f, 0f, 135f, 0f, 1081, -22.5f, 0f)]   // 1081 wide: quarter 270, half 540, whole pixels
    [InlineData(0f, 0f, 0f, 135f, 540, 0f, 45f)]       // a quarter up tilts the aim down to the border
    [InlineData(0f, 0f, 0f, -67.5f, 540, 0f, -22.5f)]
    [InlineData(0f, 20f, 0f, 0f, 540, 0f, 20f)]
    [InlineData(10f, 350f, 0f, 0f, 540, 10f, -10f)]
    public void Target_FollowsTheWindowFixedAtThePress(float yaw, float pitch, float dx, float dy, int width, float targetYaw, float targetPitch)
    {
        using var w = Start(yaw, pitch, width);
        long f = w.T.FrameCount + 1;
        float x0 = width / 2f, y0 = 300f;
        w.T.Input.PointerDown(f, x0, y0);
        w.T.Input.PointerMove(f + 1, x0 + dx, y0 + dy);
        // One step for the press, one for the move; the target is complete then, though the aim
        // has hardly begun to ease.
        w.T.Step(2);
        var target = Mover(w).LastTarget;
        Assert.Equal(targetYaw, target.X, 3);
        Assert.Equal(targetPitch, target.Y, 3);
    }

    [Fact]
    public void HeldFinger_EasesTheAim_AndTheCameraToHalfItsAngles()
    {
        using var w = Start(0f, 0f);
        var aimer = w.T.Named("Aimer").Transform;
        var camera = w.Camera.Transform;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 300f);
        // 67.5 px left and 67.5 px up, half of the 135 px quarter, hence 22.5° on both axes.
        w.T.Input.PointerMove(f + 1, 202.5f, 367.5f);
        w.T.Step(2);
        var target = Mover(w).LastTarget;
        Assert.Equal(22.5f, target.X, 3);
        Assert.Equal(22.5f, target.Y, 3);
        w.T.StepSeconds(3);
        var a = aimer.EulerAngles;
        Assert.Equal(22.5f, Angles.Wrap180(a.Y), 2);
        Assert.Equal(22.5f, Angles.Wrap180(a.X), 2);
        var c = camera.EulerAngles;
        Assert.Equal(11.25f, Angles.Wrap180(c.Y), 2);
        Assert.Equal(11.25f, Angles.Wrap180(c.X), 2);
        Assert.Equal(0f, Angles.Wrap180(c.Z), 2);
    }

    [Fact]
    public void WithTheFingerUp_NothingTurns()
    {
        // Starting at 30° with the camera straight ahead makes unwanted easing visible: the camera
        // would leave 0° for 15° if the mover acted without a press.
        using var w = Start(30f, 0f);
        var aimer = w.T.Named("Aimer").Transform;
        var camera = w.Camera.Transform;
        var (aimBefore, camBefore) = (aimer.Rotation, camera.Rotation);
        w.T.Input.PointerMove(w.T.FrameCount + 1, 10f, 10f);
        w.T.StepSeconds(1);
        Assert.Equal(aimBefore, aimer.Rotation);
        Assert.Equal(camBefore, camera.Rotation);
    }
}
