/*
 * Checks how a drag becomes camera rotation. Pixels are scaled by a factor that depends on the
 * screen's proportions, multiplied by the sensitivity and stored as a target in currentRotation,
 * towards which the camera then eases. The target keeps yaw in X and pitch in Y, while EulerAngles
 * has pitch in X and yaw in Y, so the assertions cross over. Two steps, press and move, are enough
 * to read the target; the camera itself is read after some seconds of easing. The remaining tests
 * cover pulls, presses without movement and the debug log.
 */
using System.Numerics;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.weapons;

public class LookRotationTests
{
    /// <summary>
    /// The proportions need not be exact: 1440 × 2960 is 18.5:9 and counts as 18:9, 1080 × 2340 is
    /// 19.5:9 and counts as 19:9. 1080 × 2400 (20:9) and 1536 × 2048 (12:9) match nothing and leave
    /// the scale at (1, 1).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "16:9")]
    [InlineData(720, 1280, "16:9")]
    [InlineData(540, 960, "16:9")]
    [InlineData(1080, 2160, "18:9")]
    [InlineData(1440, 2960, "18:9")]
    [InlineData(1080, 2280, "19:9")]
    [InlineData(1080, 2340, "19:9")]
    [InlineData(1440, 3120, "19:9")]
    [InlineData(1080, 2400, "Screen proportions not recognized")]
    [InlineData(1536, 2048, "Screen proportions not recognized")]
    public void AspectRatio_IsNamedTwice_AndSetsTheDragScale(int width, int height, string named)
    {
        using var w = WeaponLevel.Start(width: width, height: height);
        Assert.Equal(2, w.T.Log.Texts.Count(t => t == named));
        int rows = named switch { "16:9" => 16, "18:9" => 18, "19:9" => 19, _ => 0 };
        // Orthographic size 5: the view is 10 units high and 10 / rows × 9 wide.
        var expected = rows == 0 ? Vector2.One : new Vector2(10f / rows * 9f / width, 10f / height);
        // For 1080 × 1920 both axes come to about 0.0052 units per pixel: 5.625 / 1080 and 10 /
        // 1920.
        Assert.Equal(expected.X, w.Look.Normalize.X, 6);
        Assert.Equal(expected.Y, w.Look.Normalize.Y, 6);
    }

    [Fact]
    public void Dragging_TurnsTheViewAgainstTheFinger()
    {
        using var w = WeaponLevel.Start();
        var camera = w.Camera.Transform;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        w.T.Input.PointerMove(f + 1, 370f, 530f);
        w.T.Step(2);
        // 100 px right at 540 px wide: 100 × (5.625 / 540) × 990 / 60 degrees of yaw, to the left.
        float yaw = 100f * (5.625f / 540f) * 990f / 60f;
        float pitch = 50f * (10f / 960f) * 990f / 60f;
        // The yaw is 17.19°, so the target reads 342.81 rather than -17.19; the pitch is 8.59° and
        // positive, so dragging up looks down.
        Assert.Equal(360f - yaw, w.Look.currentRotation.X, 3);
        Assert.Equal(pitch, w.Look.currentRotation.Y, 3);
        Assert.Equal(990f, w.Look.sensitivity);

        // Time for the easing to close the gap to within two decimals.
        w.T.StepSeconds(3);
        var e = camera.EulerAngles;
        Assert.Equal(-yaw, Angles.Wrap180(e.Y), 2);
        Assert.Equal(pitch, Angles.Wrap180(e.X), 2);
        Assert.Equal(0f, Angles.Wrap180(e.Z), 2);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(250)]
    [InlineData(400)]
    public void TheLookSensitivitySetting_MultipliesTheDrag_AndTheDragScaleSaysSo(int percent)
    {
        using var w = WeaponLevel.Start();
        Rookshot.Game.services.GameSettings.LookSensitivityPercent = percent;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        w.T.Input.PointerMove(f + 1, 280f, 485f);
        w.T.Step(2);

        float k = percent / 100f;
        float yaw = 10f * (5.625f / 540f) * 990f / 60f * k;
        float pitch = 5f * (10f / 960f) * 990f / 60f * k;
        // At 25 percent the 10 px drag turns 1.72 × 0.25 = 0.43°, at 250 percent 4.30°.
        Assert.Equal(360f - yaw, w.Look.currentRotation.X, 3);
        Assert.Equal(pitch, w.Look.currentRotation.Y, 3);
        // The value the look resets each frame is untouched; the setting sits on top of it.
        Assert.Equal(990f, w.Look.sensitivity);
        // DragScale carries the setting but not the division by 60 used for the rotation: at 100
        // percent X would be 10.31, at 25 percent it is 2.58.
        Assert.Equal(5.625f / 540f * 990f * k, w.Look.DragScale.X, 4);
        Assert.Equal(10f / 960f * 990f * k, w.Look.DragScale.Y, 4);
    }

    [Fact]
    public void APressWithoutMoving_LeavesTheCameraWhereItIs()
    {
        // The camera starts at pitch 12° and yaw 300°, so a press that took its base from zero
        // instead of the camera's angles would swing the view.
        using var w = WeaponLevel.Start(edit: rig => WeaponLevel.Find(rig, "camera")!["rotation"] = new System.Text.Json.Nodes.JsonArray(12, 300, 0));
        var camera = w.Camera.Transform;
        var before = camera.Rotation;
        w.Tap(WeaponLevel.Centre, holdFrames: 60);
        // Covers the press in the next frame and its release 60 frames later.
        w.T.Step(62);
        Assert.True(Angles.Between(before, camera.Rotation) < 0.01f);
    }

    [Fact]
    public void DraggingDuringAPull_DoesNothing_AndTheNextPressStartsFromTheNewView()
    {
        // The wall reaches from x = 1 to x = 5; at 10° of yaw the view's centre line meets it near
        // x = 1.8, so the release has something to hook.
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f, x: 3f) + "," + WeaponLevel.Roster(new Vector3(-6f, 1f, 3f)));
        var camera = w.Camera.Transform;
        // Aim at the wall's right part, release: the throw, then the pull.
        w.Camera.Transform.Rotation = Angles.FromEuler(0f, 10f, 0f);
        w.Tap(WeaponLevel.Centre);
        // The tap is pressed in the first of these frames and released in the fourth.
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        var during = camera.Rotation;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        for (int i = 1; i <= 20; i++) w.T.Input.PointerMove(f + i, 270f + 10f * i, 480f);
        w.T.Step(21);
        // Shows that the whole 200 px drag fell inside the pull; only then does the equal rotation
        // mean the drag was ignored.
        Assert.True(w.Hook.Hooking);
        Assert.Equal(during, camera.Rotation);
        w.T.Input.PointerUp(w.T.FrameCount + 1, 470f, 480f);
        w.T.StepUntil(() => !w.Hook.Hooking, 120);
        w.T.StepSeconds(0.7);

        var turned = camera.EulerAngles;
        w.T.Input.PointerDown(w.T.FrameCount + 1, 270f, 480f);
        w.T.Step();
        // The new press takes the camera's present angles as its target. The ignored 200 px, worth
        // about 34° of yaw, must not turn up in it.
        Assert.Equal(turned.Y, w.Look.currentRotation.X, 3);
        Assert.Equal(turned.X, w.Look.currentRotation.Y, 3);
    }

    [Fact]
    public void DraggingUpLongEnough_TipsTheViewOver()
    {
        using var w = WeaponLevel.Start();
        var camera = w.Camera.Transform;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 100f);
        // 720 px upwards make 720 × (10 / 960) × 990 / 60 = 123.75° of pitch. The target is not
        // clamped at 90°, so the camera passes straight down and its up vector points below the
        // horizon.
        for (int i = 1; i <= 60; i++) w.T.Input.PointerMove(f + i, 270f, 100f + 12f * i);
        w.T.Step(61);
        w.T.StepSeconds(3);
        Assert.True(w.Look.currentRotation.Y > 90f, $"pitch target {w.Look.currentRotation.Y}");
        Assert.True(camera.Up.Y < 0f, "upside down");
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void SpaceLogsTheAngles_OnlyInDebugRuns(bool debug, int lines)
    {
        using var w = WeaponLevel.Start(debug: debug);
        // Drops the lines logged at start, so that the count covers the key press alone.
        w.T.Log.Clear();
        w.T.Input.PressKey(w.T.FrameCount + 1, Key.Space);
        w.T.Step();
        // Counts the lines that are nothing but a number, parsed with the invariant culture so the
        // machine's locale does not matter.
        Assert.Equal(lines, w.T.Log.Texts.Count(t => float.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out _)));
    }
}
