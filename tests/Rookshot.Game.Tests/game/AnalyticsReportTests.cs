/*
 * Checks the analytics lines the game writes when a level starts, is won or is failed, by running
 * the main scene from fixture files and reading the events back. StartMain sets the progress and
 * loads the scene; the tests then step frames, call Win or Fail on the monitor and step once more,
 * because a report is written a frame after its cause. One test also rebuilds each line from a
 * dictionary and compares the two as text, which guards key order, escaping and number format.
 */
using System.Text.Json;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

public class AnalyticsReportTests
{
    /// <summary>
    /// The order of the names counts: tests split this string and compare it as a sequence with the
    /// keys of the written record.
    /// </summary>
    private const string Common = "level_number level_name level_count level_diff level_loop level_random level_type game_mode";

    private static JsonElement Params(JsonElement record) => record.GetProperty("params");

    private static string[] Keys(JsonElement record) => Params(record).EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Progress has to be in place before the main scene loads, since the level to play is chosen
    /// from it.
    /// </summary>
    private static TestRuntime StartMain(FixtureFolder folder, int level, int max)
    {
        var t = GameWorld.Fixtures(folder);
        t.SetProgress(level, max);
        t.Runtime.Scenes.Load(FlowScenes.Main, LoadMode.Single);
        return t;
    }

    [Fact]
    public void LevelStart_IsWrittenOneFrameAfterTheChoice_WithItsEightParameters()
    {
        using var folder = FlowScenes.Write();
        using var t = StartMain(folder, 7, 7);
        t.Step();
        // Nothing may be written in the first frame; the report follows in the second.
        Assert.Empty(t.Events());
        t.Step();

        var record = Assert.Single(t.Events());
        Assert.Equal("level_start", record.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(record.GetProperty("at").GetString(), out _));
        Assert.Equal(Common.Split(' '), Keys(record));
        var p = Params(record);
        Assert.Equal("7", p.GetProperty("level_number").GetString());
        Assert.Equal("Level7", p.GetProperty("level_name").GetString());
        Assert.Equal(7, p.GetProperty("level_count").GetInt32());
        Assert.Equal("Game Does not have difficulty", p.GetProperty("level_diff").GetString());
        Assert.Equal("Game Does not looped", p.GetProperty("level_loop").GetString());
        Assert.False(p.GetProperty("level_random").GetBoolean());
        Assert.Equal("normal", p.GetProperty("level_type").GetString());
        Assert.Equal("Game Does not have modes", p.GetProperty("game_mode").GetString());
    }

    [Fact]
    public void WinOnLevel3After12Point9Seconds_ReportsTheAdvancedCountAndWholeSeconds()
    {
        using var folder = FlowScenes.Write();
        using var t = StartMain(folder, 3, 3);
        t.Step(774);  // 12.9 s of game time
        GameMonitor.Instance!.Win();
        t.Step();

        // The start report was written long before, so the finish is the last event.
        var record = t.Events().Last();
        Assert.Equal("level_finish", record.GetProperty("event").GetString());
        Assert.Equal((Common + " result time progress continue").Split(' '), Keys(record));
        var p = Params(record);
        Assert.Equal("3", p.GetProperty("level_number").GetString());
        Assert.Equal("Level3", p.GetProperty("level_name").GetString());
        // Winning moves the progress from 3 to 4 before the report is built, so the count is
        // already 4 while number and name still describe the level just played.
        Assert.Equal(4, p.GetProperty("level_count").GetInt32());
        Assert.False(p.GetProperty("level_random").GetBoolean());
        Assert.Equal("win", p.GetProperty("result").GetString());
        // The 12.9 s are cut to 12, not rounded to 13.
        Assert.Equal(12, p.GetProperty("time").GetInt32());
        Assert.Equal(JsonValueKind.Number, p.GetProperty("time").ValueKind);
        Assert.Equal("No need controll of level progress in this game", p.GetProperty("progress").GetString());
        Assert.Equal("there is no ads", p.GetProperty("continue").GetString());
    }

    [Fact]
    public void Fail_ReportsTheFailedLevelAndLose()
    {
        using var folder = FlowScenes.Write();
        using var t = StartMain(folder, 3, 3);
        t.Step(5);
        GameMonitor.Instance!.Fail();
        t.Step();

        var p = Params(t.Events().Last());
        // A failure does not advance the progress, so the count stays at 3, unlike after a win.
        Assert.Equal(3, p.GetProperty("level_count").GetInt32());
        Assert.Equal("lose", p.GetProperty("result").GetString());
    }

    [Theory]
    [InlineData("Level5", "5")]
    [InlineData("Forest", "")]
    [InlineData("Zone12b7", "12")]
    public void DrawnLevel_IsReportedAsRandom_WithTheFirstRunOfDigits(string drawnName, string number)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay plain
        // JSON.
        using var folder = FlowScenes.Write(groups: $$"""
            [ { "lowerRange": 0, "upperRange": 5, "randomSelection": false, "levels": [ { "level": "Plain", "probability": 1 } ] },
              { "lowerRange": 10, "upperRange": 100, "randomSelection": false, "levels": [ { "level": "{{drawnName}}", "probability": 1 } ] } ]
            """);
        // The drawn level needs a scene of its own name in the folder, or there would be nothing
        // to load.
        folder.Levels(drawnName);
        using var t = StartMain(folder, 12, 12);  // requested 11: 11 mod 1 = 0 in the second group
        t.Step(2);

        var p = Params(Assert.Single(t.Events()));
        // "Zone12b7" stops at the b and gives 12, neither 127 nor 7; "Forest" has no digits and
        // gives an empty string, not a missing key.
        Assert.Equal(number, p.GetProperty("level_number").GetString());
        Assert.Equal(drawnName, p.GetProperty("level_name").GetString());
        // The count follows the player's progress, whatever level was drawn.
        Assert.Equal(12, p.GetProperty("level_count").GetInt32());
        Assert.True(p.GetProperty("level_random").GetBoolean());
    }

    /// <summary>
    /// A clock that stands still, so that a rebuilt line can carry the same time as the line it is
    /// compared with.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    // The report as it used to be built: a dictionary of boxed values, written through the general path.
    private static string LineFromDictionary(string line, string name, string? result)
    {
        // The values that change from run to run are read back from the line under test, and the
        // constant texts are spelled out. The comparison therefore proves layout, order, escaping
        // and constants; whether the level's values are right is left to the other tests.
        var record = JsonDocument.Parse(line).RootElement;
        var p = Params(record);
        var parameters = new OrderedDictionary<string, object>
        {
            ["level_number"] = p.GetProperty("level_number").GetString()!,
            ["level_name"] = p.GetProperty("level_name").GetString()!,
            ["level_count"] = p.GetProperty("level_count").GetInt32(),
            ["level_diff"] = "Game Does not have difficulty",
            ["level_loop"] = "Game Does not looped",
            ["level_random"] = p.GetProperty("level_random").GetBoolean(),
            ["level_type"] = "normal",
            ["game_mode"] = "Game Does not have modes",
        };
        // A null result stands for a start report, which ends after the eight common parameters.
        if (result is not null)
        {
            parameters.Add("result", result);
            parameters.Add("time", p.GetProperty("time").GetInt32());
            parameters.Add("progress", "No need controll of level progress in this game");
            parameters.Add("continue", "there is no ads");
        }
        // The time goes back in through the fixed clock, so it must survive parsing and formatting
        // without change.
        var at = DateTimeOffset.Parse(record.GetProperty("at").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // A fresh folder holds nothing else, so the whole file is the one rebuilt line.
        var folder = new MemoryDataFolder();
        var analytics = new AnalyticsService(folder, new FixedTime(at));
        analytics.ReportEvent(name, parameters);
        analytics.Send();
        return folder.ReadAllText(AnalyticsService.FilePath);
    }

    private static string[] Lines(TestRuntime t)
    {
        t.Events();  // waits for the writes
        // Splitting drops the line ends, so each is put back for the comparison to cover it too.
        return t.Data.ReadAllText(AnalyticsService.FilePath)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l + "\n").ToArray();
    }

    [Theory]
    [InlineData(3, true, 774)]
    [InlineData(3, false, 5)]
    [InlineData(12, true, 61)]  // a drawn level
    public void TheLinesWritten_AreByteForByteTheLinesTheDictionaryReportWrote(int level, bool win, int frames)
    {
        // Level 12 falls in the second group, whose level name has an accented letter, so the
        // escaping of non-ASCII text is compared as well.
        using var folder = FlowScenes.Write(groups: level > 10 ? """
            [ { "lowerRange": 0, "upperRange": 5, "randomSelection": false, "levels": [ { "level": "Plain", "probability": 1 } ] },
              { "lowerRange": 10, "upperRange": 100, "randomSelection": false, "levels": [ { "level": "Zoné12b7", "probability": 1 } ] } ]
            """ : FlowScenes.DefaultGroups);
        if (level > 10) folder.Levels("Zoné12b7");
        using var t = StartMain(folder, level, level);
        t.Step(frames);
        if (win) GameMonitor.Instance!.Win();
        else GameMonitor.Instance!.Fail();
        t.Step();

        var lines = Lines(t);
        // Exactly one start and one finish, in that order; even the shortest run of 5 frames is
        // long enough for the start to be written first.
        Assert.Equal(2, lines.Length);
        Assert.Equal(LineFromDictionary(lines[0], "level_start", null), lines[0]);
        Assert.Equal(LineFromDictionary(lines[1], "level_finish", win ? "win" : "lose"), lines[1]);
    }

    [Fact]
    public void Track_LogsTheTemplate()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        AnalyticsWrapper.Track(AnalyticsWrapper.TrackID.LevelFailed, 7);
        // The value 9 has no name in the enum, so its number is printed in place of one.
        AnalyticsWrapper.Track((AnalyticsWrapper.TrackID)9, -1);

        Assert.Equal(["TrackEvent: <b>LevelFailed</b> (7)", "TrackEvent: <b>9</b> (-1)"], t.Log.Texts);
    }

    [Fact]
    public void AReportWhoseOwnerIsDestroyedFirst_IsNeverSent()
    {
        using var folder = FlowScenes.Write(loadLevel: false);
        using var t = StartMain(folder, 3, 3);
        t.Step();
        var monitor = GameMonitor.Instance!;
        monitor.Win();
        // The monitor's object is destroyed straight after the win, before the frame in which the
        // report would go out. Two more steps give it more than the one frame it normally needs.
        Rookshot.Engine.Core.SceneObject.Destroy(monitor.Object);
        t.Step(2);

        Assert.Empty(t.Events());
    }
}
