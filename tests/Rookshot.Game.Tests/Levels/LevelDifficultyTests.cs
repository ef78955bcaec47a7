using System.Globalization;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Levels;

/// <summary>
/// The difficulty measure: what it counts on a small level built for it, and the bands it keeps
/// over the shipped levels (the fixed ones rising, the drawn groups at least as hard as the end of
/// the fixed ones and rising again).
/// </summary>
public class LevelDifficultyTests
{
    /// <summary>
    /// The player at the origin looking along +z; crow "Open" in plain view 10 m ahead; crows "West"
    /// and "East" behind screens at z = 8, each seen from the landing of the board on its side (West
    /// Board at x = -1.5, East Board at x = 4.5). <paramref name="divider"/> stands a wall between the
    /// West landing and the East crow, so that only the East landing sees it.
    /// </summary>
    private const string Divider = """{"template": "SolidBlock", "name": "Divider", "position": [2.5, 1.5, 11.5], "scale": [0.4, 3, 5]},""";

    private static string Yard(bool divider) => """
        [
          {"template": "PlayerRig", "id": "rig", "overrides": {"player": {"position": [0, 1, 0]}, "camera": {"position": [0, 1.6, -0.6]}}},
          {"id": "crows", "name": "Crows", "children": [
            {"template": "Crow", "name": "Open", "position": [0, 0, 10]},
            {"template": "Crow", "name": "West", "position": [-7, 0, 12]},
            {"template": "Crow", "name": "East", "position": [7, 0, 12]}
          ]},
          {"name": "Roster", "components": [{"type": "LevelLoop", "_crowParentTransform": "#crows"}]},
          {"name": "VFX", "tag": "VFXcollector"},
          {"name": "Parts", "tag": "PartContainer"},
          {"template": "SolidBlock", "name": "West Screen", "position": [-6.5, 1.5, 8], "scale": [7, 3, 0.4]},
          {"template": "SolidBlock", "name": "East Screen", "position": [6.75, 1.5, 8], "scale": [6.5, 3, 0.4]},
          DIVIDER
          {"template": "HookBoard", "name": "West Board", "position": [-1.5, 1.6, 11], "rotation": [0, -30, 0]},
          {"template": "HookBoard", "name": "East Board", "position": [4.5, 1.6, 13.5]},
          {"template": "Sun"},
          {"template": "Ground", "scale": [8, 1, 8]}
        ]
        """.Replace("DIVIDER", divider ? Divider : "", StringComparison.Ordinal);

    private static LevelDifficulty Measure(string objects)
    {
        using var folder = new FixtureFolder().Scene("Yard", objects);
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Yard", LoadMode.Single);
        t.Step(3);
        return LevelDifficulty.Of("Yard", new LevelSurvey(t.Runtime));
    }

    [Theory]
    [InlineData(false, 1)] // the West landing sees both hidden crows: one board does
    [InlineData(true, 2)]  // the divider hides East from it: both boards are needed
    public void Measure_CountsTheCrowsTheStartDoesNotSee_AndTheFewestBoardsThatShowThem(bool divider, int boards)
    {
        var d = Measure(Yard(divider));

        Assert.Equal(3, d.Crows);
        Assert.Equal(2, d.Hidden);
        Assert.Equal(boards, d.Boards);
        // Open is shot from the start (10.7 m); the landings see it too, but nearer than a fair shot.
        // The hidden crows are shot from their landings, nearer than that.
        Assert.Equal(10.66f, d.Farthest, 0.05f);
        Assert.Equal(3 + 2 + 2 * boards + d.Farthest / 10f, d.SurveyScore, 0.001f);
    }

    [Fact]
    public void Score_AddsTheBotsMissesAndItsTime_WhenThereAreBotFigures()
    {
        var d = new LevelDifficulty("L", Crows: 6, Hidden: 2, Boards: 1, Farthest: 15f);
        Assert.Equal(11.5f, d.SurveyScore, 0.001f);
        Assert.Equal(d.SurveyScore, d.Score);
        // Two shells wasted and a minute of play; a shell that kills two crows is no negative miss.
        Assert.Equal(11.5f + 2f + 2f, d.WithBot(8f, 60f).Score, 0.001f);
        Assert.Equal(11.5f + 1f, d.WithBot(5f, 30f).Score, 0.001f);
    }

    // Survey scores without the bot: what the layout of a level asks. Fast, and the bot's figures
    // follow them (rookshot --survey prints both).
    private static readonly Lazy<Dictionary<string, float>> s_scores = new(() =>
        LevelNames.AllLevels.Distinct().ToDictionary(s => s, s =>
        {
            using var t = GameWorld.Assets();
            t.Runtime.Scenes.Load(s, LoadMode.Single);
            t.Step(3);
            return LevelDifficulty.Of(s, new LevelSurvey(t.Runtime)).SurveyScore;
        }));

    /// <summary>A fixed level may come in a little below the one before it: up to one crow's worth.</summary>
    private const float Tolerance = 1f;

    [Fact]
    public void FixedLevels_RiseLevelByLevel_WithinOneCrowsWorth()
    {
        var scores = s_scores.Value;
        var chain = LevelNames.Fixed.ToList();
        var faults = new List<string>();
        for (int i = 1; i < chain.Count; i++)
        {
            if (scores[chain[i]] < scores[chain[i - 1]] - Tolerance)
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{chain[i]} scores {scores[chain[i]]:0.0}, below {chain[i - 1]}'s {scores[chain[i - 1]]:0.0}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(scores["Level10"] >= 3f * scores["Level1"], "Level10 is not much harder than Level1");
    }

    [Fact]
    public void DrawnGroups_OnAverage_AreAtLeastAsHardAsLevel8To10_AndRiseGroupByGroup()
    {
        var scores = s_scores.Value;
        float end = LevelNames.Fixed[7..].Average(l => scores[l]);
        var groups = LevelRules.DrawnLevelGroups(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "Main.scene.json")))
            .GroupBy(g => (g.LowerRange, g.UpperRange))
            .OrderBy(g => g.Key.LowerRange)
            .Select(g => (Range: $"{g.Key.LowerRange}-{g.Key.UpperRange}", Mean: g.Average(l => scores[l.Level])))
            .ToList();

        Assert.True(groups.Count >= 2);
        var table = string.Join(", ", groups.Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Range}: {g.Mean:0.0}")));
        Assert.True(groups[0].Mean >= end, string.Create(CultureInfo.InvariantCulture, $"the first drawn group ({groups[0].Mean:0.0}) is easier than Level8-10 ({end:0.0}); {table}"));
        for (int i = 1; i < groups.Count; i++)
            Assert.True(groups[i].Mean >= groups[i - 1].Mean, $"group {groups[i].Range} is easier on average than group {groups[i - 1].Range}: {table}");
    }

    [Fact]
    public void LaterGroups_OfferLevelsWithTwoNeededBoardsAndSevenToTenCrows_MostOfThemHidden()
    {
        var groups = LevelRules.DrawnLevelGroups(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "Main.scene.json")));
        var later = groups.Where(g => g.LowerRange >= 15).Select(g => g.Level).Distinct().ToList();
        var hard = new List<string>();
        foreach (var scene in later)
        {
            using var t = GameWorld.Assets();
            t.Runtime.Scenes.Load(scene, LoadMode.Single);
            t.Step(3);
            var d = LevelDifficulty.Of(scene, new LevelSurvey(t.Runtime));
            if (d.Boards == 2 && d.Crows is >= 7 and <= 10 && 2 * d.Hidden > d.Crows) hard.Add(scene);
        }
        // Each later group draws from such levels, not only from the easier ones of the first groups.
        Assert.All(groups.Where(g => g.LowerRange >= 15).GroupBy(g => g.LowerRange),
            g => Assert.True(g.Count(l => hard.Contains(l.Level)) >= 2, $"group from {g.Key} offers {g.Count(l => hard.Contains(l.Level))} of them"));
        Assert.True(hard.Count >= 10, $"{hard.Count} such levels: {string.Join(", ", hard)}");
    }
}
