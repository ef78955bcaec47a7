/*
 * Checks the camera of a weapon level: its field of view for a screen shape, how it follows the
 * player, and its move to the end view. Each test starts a level, some after editing the scene's
 * JSON, then moves the player or calls the component and steps time. Expected positions come from
 * the offset between player and camera at the start.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;

namespace Rookshot.Game.Tests.weapons;

public class CameraComponentTests
{
    /// <summary>
    /// The line runs over height divided by width: 1.334 gives 50° and 2.1642 gives 36.8228°, a
    /// slope of about -15.87° per unit. For 9 × 18 the ratio is 2, so 50 - 15.87 × 0.666 = 39.43.
    /// </summary>
    [Theory]
    [InlineData(1000, 1334, 50f)]
    [InlineData(10000, 21642, 36.8228f)]
    [InlineData(9, 16, 42.96f)]
    [InlineData(9, 18, 39.43f)]
    [InlineData(9, 20, 35.90f)]   // beyond the known ratios the line goes on
    public void FieldOfView_LiesOnTheLineThroughTheTwoKnownRatios(int width, int height, float fov)
    {
        using var w = WeaponLevel.Start();
        var fix = w.Camera.GetComponent<ResolutionFix>()!;
        Assert.Equal(fov, fix.FieldOfViewFor(width, height), 2);
    }

    [Fact]
    public void ResolutionFix_SetsTheMainCameraOnceAtStart()
    {
        using var w = WeaponLevel.Start(width: 540, height: 1080);
        Assert.Equal(39.43f, Camera.Main!.FieldOfView, 2);
    }

    [Fact]
    public void Following_KeepsTheStartOffset_AndNeverTheHeight()
    {
        using var w = WeaponLevel.Start(edit: rig => WeaponLevel.Find(rig, "camera")!["position"] = new JsonArray(1, 1.6, -6));
        var camera = w.Camera.Transform;
        w.Player.Transform.Position = new Vector3(5f, 4f, 10f);
        // Following eases toward its target, so it gets 8 s to come within a millimetre. The
        // target is (5 + 1, 1.6, 10 - 2); the player's climb to 4 m must not lift the camera.
        w.T.StepSeconds(8);
        // Offsets at the start: player minus camera = (-1, -0.6, 2).
        Assert.True(Vector3.Distance(new Vector3(6f, 1.6f, 8f), camera.Position) < 1e-3f, $"camera at {camera.Position}");
    }

    [Fact]
    public void AFollowStepOfHalfASecondOrMore_LandsOnTheTarget()
    {
        using var w = WeaponLevel.Start();
        var camera = w.Camera.Transform;
        w.Player.Transform.Position = new Vector3(3f, 1f, 2f);
        // A 0.1 s frame at time scale 10 is a one-second step: it must land, not overshoot.
        Time.Scale = 10f;
        // The camera rests 0.6 m behind the player, hence z = 1.4 for a player at 2. The second
        // step checks that it stays there.
        w.T.Runtime.Step(0.1f);
        w.T.Runtime.Step(0.1f);
        Assert.True(Vector3.Distance(new Vector3(3f, 1.6f, 1.4f), camera.Position) < 1e-5f);
    }

    [Fact]
    public void EndGame_StopsFollowing_AndMovesToTheEndViewInOneSecond()
    {
        using var w = WeaponLevel.Start(
            """{ "id": "end", "name": "End View", "position": [4, 6, -10] }""",
            edit: rig =>
            {
                var controller = WeaponLevel.Find(rig, "camera")!["components"]!.AsArray().First(c => (string?)c!["type"] == "CameraController")!;
                controller["_endCameraTransform"] = "#end";
            });
        var camera = w.Camera.Transform;
        var controller = w.Camera.GetComponent<CameraController>()!;
        controller.EndGame(w.Player.Transform);
        Assert.Equal(90f, Camera.Main!.FieldOfView);
        // Moves the player after the call. The camera must neither go along nor turn to the new
        // place: it looks 2 m above where the player stood when the game ended.
        w.Player.Transform.Position = new Vector3(-20f, 1f, 30f);
        // Slightly more than the one-second move, so that its last frame is included.
        w.T.StepSeconds(1.05);
        Assert.True(Vector3.Distance(new Vector3(4f, 6f, -10f), camera.Position) < 1e-4f);
        var lookAt = WeaponLevel.PlayerStart + Vector3.UnitY * 2f;
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(lookAt - camera.Position)) > 0.9999f);
        Assert.Contains(w.T.Runtime.Objects, o => o.IsAlive && o.Name == "hlper");
        Assert.Equal(90f, Camera.Main!.FieldOfView);
    }
}
