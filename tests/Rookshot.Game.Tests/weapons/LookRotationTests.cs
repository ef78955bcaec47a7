/*
 * Checks how dragging turns the view: how many degrees a pixel is worth, how the look speed
 * setting changes that, and when a drag is ignored. A drag moves a target, Look.currentRotation,
 * at once, and the camera catches up with it over later frames, so tests read the target straight
 * after a move but wait before reading the camera. The target keeps yaw in X and pitch in Y, the
 * other way round from the camera's Euler angles. Settings are changed only after the level has
 * started, because they are stored in that game's preferences.
 */
using System.Numerics;
using System.Text;
using Rookshot.Engine.Input;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.weapons;

public class LookRotationTests
{
    /// <summary>Degrees one pixel spans at the centre of the camera's view: the drag that holds the scene.</summary>
    private static float Holding(WeaponLevel w, int height)
    {
        // At distance 1 the view is 2·tan(fov / 2) high; shared over the pixels of its height,
        // that is the angle of one pixel in radians. A 60° view 960 pixels high would give 1.1547
        // / 960, about 0.069° a pixel.
        float fov = w.Camera.GetComponent<Camera>()!.FieldOfView;
        return 2f * MathF.Tan(fov * MathF.PI / 360f) / height * (180f / MathF.PI);
    }

    /// <summary>
    /// The names are not exact ratios: 1440×2960 is 18.5:9 and goes as 18:9, and 1080×2340 is
    /// 19.5:9 and goes as 19:9. An unrecognized shape such as 1080×2400 still has to get a proper
    /// drag scale.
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
    [InlineData(600, 900, "Screen proportions not recognized")]
    public void AspectRatio_IsNamedTwice_AndTheDragScaleIsTheViewOverTheViewport(int width, int height, string named)
    {
        using var w = WeaponLevel.Start(width: width, height: height);
        Assert.Equal(2, w.T.Log.Texts.Count(t => t == named));
        // Orthographic size 5: the view is 10 units high and as wide as the viewport's shape.
        Assert.Equal(10f / height, w.Look.Normalize.X, 7);
        Assert.Equal(10f / height, w.Look.Normalize.Y, 7);
    }

    [Theory]
    [InlineData(1080, 1920, 16)]
    [InlineData(1080, 2160, 18)]
    [InlineData(1080, 2280, 19)]
    public void OnTheThreeLaidOutRatios_TheDragScaleIsTheLaidOutOne(int width, int height, int rows)
    {
        using var w = WeaponLevel.Start(width: width, height: height);
        // The laid-out width is 9 columns of 10 / rows units. At 1080×1920 that is 5.625 / 1080,
        // the same as 10 / 1920, so both axes share one scale.
        Assert.Equal(10f / rows * 9f / width, w.Look.Normalize.X, 7);
        Assert.Equal(10f / height, w.Look.Normalize.Y, 7);
    }

    /// <summary>
    /// The same drag is played at three frame rates, since the turn must depend on how far the
    /// pointer goes and not on how many frames it takes.
    /// </summary>
    [Theory]
    [InlineData(30, 540, 960)]
    [InlineData(60, 540, 960)]
    [InlineData(144, 540, 960)]
    [InlineData(30, 1080, 1920)]
    [InlineData(60, 1080, 1920)]
    [InlineData(144, 1080, 1920)]
    [InlineData(30, 1080, 2400)]
    [InlineData(60, 1080, 2400)]
    [InlineData(144, 1080, 2400)]
    public void ASlowDrag_KeepsWhatWasUnderThePointerUnderIt(int fps, int width, int height)
    {
        using var w = WeaponLevel.Start(width: width, height: height);
        w.T.FrameSeconds = 1f / fps;
        var camera = w.Camera.GetComponent<Camera>()!;
        var from = new Vector2(width * 0.3f, height * 0.5f);
        var to = new Vector2(width * 0.7f, height * 0.5f);
        var (origin, direction) = camera.ScreenPointToRay(from);
        // A point in the world under the pointer at the start, which the drag should carry along
        // to the pointer's end.
        var held = origin + direction * 10f;

        // A second and a half across, a still half second with the finger down, then up.
        int moveFrames = fps * 3 / 2, stillFrames = fps / 2;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, from.X, from.Y);
        for (int i = 1; i <= moveFrames; i++)
        {
            // Small steps spread over 1.5 s leave the camera little to catch up on; the still half
            // second then lets it settle before the release.
            var p = Vector2.Lerp(from, to, i / (float)moveFrames);
            w.T.Input.PointerMove(f + i, p.X, p.Y);
        }
        w.T.Input.PointerUp(f + moveFrames + stillFrames, to.X, to.Y);
        w.T.Step(moveFrames + stillFrames + 1);

        var seen = camera.WorldToScreenPoint(held);
        float miss = Vector2.Distance(new Vector2(seen.X, seen.Y), to);
        // A drag of 216 pixels may miss by about 32. Pixels away from the centre span a smaller
        // angle than the one the scale is taken from, so an exact match cannot be expected. The Z
        // check rules out a point that has ended up behind the camera.
        Assert.True(seen.Z > 0f && miss <= 0.15f * Vector2.Distance(from, to),
            $"the point under the pointer ended at ({seen.X:0}, {seen.Y:0}), {miss:0} px from the pointer at ({to.X:0}, {to.Y:0})");
    }

    [Fact]
    public void Dragging_TurnsTheViewAgainstTheFinger_AsFarAsThePointerMoved()
    {
        using var w = WeaponLevel.Start();
        var camera = w.Camera.Transform;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        w.T.Input.PointerMove(f + 1, 370f, 530f);
        w.T.Step(2);
        float perPixel = Holding(w, 960);
        float yaw = 100f * perPixel, pitch = 50f * perPixel;
        // Dragging right turns the view left, so the yaw goes below zero and is kept as 360 - yaw.
        // Dragging up raises the pitch, which looks down. In both directions the scene follows the
        // finger.
        Assert.Equal(360f - yaw, w.Look.currentRotation.X, 3);
        Assert.Equal(pitch, w.Look.currentRotation.Y, 3);
        Assert.Equal(990f, w.Look.sensitivity);
        Assert.Equal(perPixel, w.Look.DragScale.X, 5);
        Assert.Equal(perPixel, w.Look.DragScale.Y, 5);

        // The target was reached at once, but the camera needs this time to arrive at it.
        w.T.StepSeconds(3);
        var e = camera.EulerAngles;
        Assert.Equal(-yaw, Angles.Wrap180(e.Y), 2);
        Assert.Equal(pitch, Angles.Wrap180(e.X), 2);
        Assert.Equal(0f, Angles.Wrap180(e.Z), 2);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(366)]
    [InlineData(1800)]
    public void TheLookSpeed_MultipliesTheDrag_AndTheDragScaleSaysSo(int percent)
    {
        using var w = WeaponLevel.Start();
        GameSettings.LookSpeedPercent = percent;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        w.T.Input.PointerMove(f + 1, 280f, 485f);
        w.T.Step(2);

        // 100 percent is the speed that holds the scene under the finger; 366 turns 3.66 times as
        // far for the same drag.
        float perPixel = Holding(w, 960) * percent / 100f;
        Assert.Equal(360f - 10f * perPixel, w.Look.currentRotation.X, 3);
        Assert.Equal(5f * perPixel, w.Look.currentRotation.Y, 3);
        // The value the look resets each frame is untouched; the setting sits on top of it.
        Assert.Equal(990f, w.Look.sensitivity);
        Assert.Equal(perPixel, w.Look.DragScale.X, 5);
        Assert.Equal(perPixel, w.Look.DragScale.Y, 5);
    }

    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(1080, 2160, 250)]
    [InlineData(1080, 2280, 25)]
    [InlineData(720, 1280, 400)]
    public void AnOldLookSensitivity_TurnsAsFarPerPixel_AsItDidAtSixtyFps(int width, int height, int legacy)
    {
        var data = new MemoryDataFolder();
        // Written before the level starts, so the game finds the old key as an earlier saved
        // preference.
        data.WriteAtomically(PrefsStore.FileName, Encoding.UTF8.GetBytes($$"""{ "LookSensitivity": {{legacy}} }"""));
        using var w = WeaponLevel.Start(width: width, height: height, data: data);

        // What it was: the view height over the viewport, × 990 × one 1/60 s frame, × the percent.
        float was = 10f / height * 990f / 60f * legacy / 100f;
        // Compared as a ratio, so the tolerance is the same share of the value at any size or
        // percent.
        Assert.Equal(1f, w.Look.DragScale.X / was, 2);
        Assert.Equal(1f, w.Look.DragScale.Y / was, 2);
        // Reading the old value must not write the new key; only a change of the setting does
        // that.
        Assert.False(w.T.Runtime.Prefs.HasKey("LookSpeed"));

        // Changed once, it is the new setting's: the old key stays as it was and is read no more.
        GameSettings.LookSpeedPercent = 100;
        Assert.Equal(100, w.T.Runtime.Prefs.GetInt("LookSpeed"));
        Assert.Equal(legacy, w.T.Runtime.Prefs.GetInt("LookSensitivity"));
        Assert.Equal(Holding(w, height), w.Look.DragScale.X, 5);
    }

    [Fact]
    public void APressWithoutMoving_LeavesTheCameraWhereItIs()
    {
        // Starts from a turned and tilted view, so a press that took its target from anything but
        // the camera's own angles would swing it visibly.
        using var w = WeaponLevel.Start(edit: rig => WeaponLevel.Find(rig, "camera")!["rotation"] = new System.Text.Json.Nodes.JsonArray(12, 300, 0));
        var camera = w.Camera.Transform;
        var before = camera.Rotation;
        w.Tap(WeaponLevel.Centre, holdFrames: 60);
        w.T.Step(62);
        Assert.True(Angles.Between(before, camera.Rotation) < 0.01f);
    }

    [Fact]
    public void DraggingDuringAPull_DoesNothing_AndTheNextPressStartsFromTheNewView()
    {
        using var w = WeaponLevel.Start(WeaponLevel.Wall(10f, x: 3f) + "," + WeaponLevel.Roster(new Vector3(-6f, 1f, 3f)));
        var camera = w.Camera.Transform;
        // Aim at the wall's right part, release: the throw, then the pull.
        w.Camera.Transform.Rotation = Angles.FromEuler(0f, 10f, 0f);
        w.Tap(WeaponLevel.Centre);
        w.T.Step(4);
        w.T.StepUntil(() => w.Hook.Hooking, 60);
        var during = camera.Rotation;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 480f);
        for (int i = 1; i <= 20; i++) w.T.Input.PointerMove(f + i, 270f + 10f * i, 480f);
        // These 21 frames fit inside the 45 of the pull, as the check that follows confirms.
        w.T.Step(21);
        Assert.True(w.Hook.Hooking);
        Assert.Equal(during, camera.Rotation);
        w.T.Input.PointerUp(w.T.FrameCount + 1, 470f, 480f);
        w.T.StepUntil(() => !w.Hook.Hooking, 120);
        // Waits out the half-second turn to the crow, so the view is at rest when its angles are
        // read.
        w.T.StepSeconds(0.7);

        var turned = camera.EulerAngles;
        w.T.Input.PointerDown(w.T.FrameCount + 1, 270f, 480f);
        w.T.Step();
        // The press alone, with no movement, must load the target from the camera; a target left
        // from before the pull would make the view jump back.
        Assert.Equal(turned.Y, w.Look.currentRotation.X, 3);
        Assert.Equal(turned.X, w.Look.currentRotation.Y, 3);
    }

    [Fact]
    public void DraggingUpLongEnough_TipsTheViewOver()
    {
        using var w = WeaponLevel.Start();
        // Holding the scene, one screen of drag tilts by the field of view; at 4× it goes past the top.
        GameSettings.LookSpeedPercent = 400;
        var camera = w.Camera.Transform;
        long f = w.T.FrameCount + 1;
        w.T.Input.PointerDown(f, 270f, 100f);
        // 720 pixels are three quarters of the screen's height, worth three screens of drag at 4×.
        for (int i = 1; i <= 60; i++) w.T.Input.PointerMove(f + i, 270f, 100f + 12f * i);
        w.T.Step(61);
        w.T.StepSeconds(3);
        // The pitch has no stop at straight up or down: the target runs past 90° and the camera
        // follows it over.
        Assert.True(w.Look.currentRotation.Y > 90f, $"pitch target {w.Look.currentRotation.Y}");
        Assert.True(camera.Up.Y < 0f, "upside down");
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void SpaceLogsTheAngles_OnlyInDebugRuns(bool debug, int lines)
    {
        using var w = WeaponLevel.Start(debug: debug);
        // Drops what was logged during the start, so only lines caused by the key are counted.
        w.T.Log.Clear();
        w.T.Input.PressKey(w.T.FrameCount + 1, Key.Space);
        w.T.Step();
        // Counts only lines that read as a plain number, so other log text cannot add to the
        // total.
        Assert.Equal(lines, w.T.Log.Texts.Count(t => float.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out _)));
    }
}
