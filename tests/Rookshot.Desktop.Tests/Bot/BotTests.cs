using System.Numerics;
using Rookshot.Desktop.Bot;
using Rookshot.Desktop.Tests.Headless;

namespace Rookshot.Desktop.Tests.Bot;

public sealed class BotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rookshot-bot-" + Guid.NewGuid().ToString("N"));

    public BotTests()
    {
        // Creates the parent folder too. The data folder is not made here, so a test that writes
        // into it before the run must create it.
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        // A level of its own standing in for Level1: three crows in view and one that needs a hook pull.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Bot", "BotLevel.json"), Path.Combine(_dir, "scenes", "Level1.scene.json"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Autoplay_StartsFromTheStartMenu_ShootsAndHooks_AndStopsAfterTheWonLevelIsReported()
    {
        var data = Path.Combine(_dir, "data");
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--autoplay", "--levels", "1", "--seed", "3",
            "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", data, "--frames", "20000");
        Assert.True(code == 0, stdout + stderr);
        // Single fails on two matches as well as on none, so this also proves that only one level
        // was reported.
        var won = Assert.Single(stdout.Split('\n'), l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.Matches(@"^level 1 \(Level1\): won, \d+ shots, \d+\.\d s$", won);
        var events = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"));
        Assert.Contains(events, e => e.Contains("\"level_finish\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(400)]
    public void Autoplay_Wins_WhateverLookSensitivityAndMotionThePlayerSaved(int lookPercent)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{ \"LookSensitivity\": {lookPercent}, \"ReducedMotion\": 1 }}\n");
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--autoplay", "--levels", "1", "--seed", "3",
            "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", data, "--frames", "20000");
        Assert.True(code == 0, stdout + stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("level 1 (Level1): won", StringComparison.Ordinal));
    }

    [Fact]
    public void Autoplay_ExitsOne_WhenALevelCannotBeWon()
    {
        // No crow can ever be reached: a level with a roster but a closed room around the player (a
        // solid box around the eye would only push the shells out of it).
        const string room = """
            "name":"North","position":[0,1.5,-1.5],"scale":[5,3.4,0.2],"components":[{"type":"BoxCollider"}]},
            {"name":"South","position":[0,1.5,-7],"scale":[5,3.4,0.2],"components":[{"type":"BoxCollider"}]},
            {"name":"East","position":[2.5,1.5,-4.25],"scale":[0.2,3.4,5.7],"components":[{"type":"BoxCollider"}]},
            {"name":"West","position":[-2.5,1.5,-4.25],"scale":[0.2,3.4,5.7],"components":[{"type":"BoxCollider"}]},
            {"name":"Roof","position":[0,3.1,-4.25],"scale":[5.2,0.2,5.9],"components":[{"type":"BoxCollider"}]},
            {"name":"Ground"
            """;
        // The room text starts and ends inside an object: the brace that stood before the ground's
        // name now opens the north wall, and the text's last line reopens the ground, so the JSON
        // stays valid. The search needs the exact text, without spaces; if it found nothing, the
        // level would stay open.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Level1.scene.json"), File.ReadAllText(Path.Combine(_dir, "scenes", "Level1.scene.json"))
            .Replace("\"name\":\"Ground\"", room, StringComparison.Ordinal));
        var (code, stdout, _) = ProgramRun.Run("--headless", "--autoplay", "--levels", "1",
            "--scene-dir", Path.Combine(_dir, "scenes"), "--data-dir", Path.Combine(_dir, "data"), "--frames", "20000");
        Assert.Equal(1, code);
        Assert.Contains("level 1 (Level1): not won within 180 s", stdout);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 3f)]
    [InlineData(25f, -1.5f)]
    public void LaunchDirection_ThePathPassesThroughTheTarget(float distance, float height)
    {
        var muzzle = new Vector3(0, 1.5f, 0);
        // The factors 0.6 and 0.8 make the horizontal offset as long as the distance: 10 gives (6,
        // height, 8), and 36 + 64 = 100.
        var target = muzzle + new Vector3(distance * 0.6f, height, distance * 0.8f);
        var gravity = new Vector3(0, -9.81f, 0);
        var dir = Ballistics.LaunchDirection(muzzle, target, 55f, gravity)!.Value;
        float t = Ballistics.FlightTime(muzzle, target, dir, 55f, gravity);
        var at = muzzle + dir * 55f * t + 0.5f * gravity * t * t;
        Assert.True(Vector3.Distance(at, target) < 0.02f, $"missed by {Vector3.Distance(at, target)}");
        // Without drag the longest range on the level is 55² / 9.81, about 308 m, so no direction
        // reaches 500 m.
        Assert.Null(Ballistics.LaunchDirection(muzzle, muzzle + new Vector3(0, 0, 500), 55f, gravity));
    }
}
