/*
 * Loads shipped scenes into a test runtime, runs their first frames and inspects the live result
 * rather than the text of the files. The theories share one path: Load returns the running level,
 * most of them build a LevelSurvey from it, a LevelRules check lists the faults, and NoFaults
 * fails with that list. Scene names come from LevelNames, so a level added to Main's groups is
 * tested without a change here. The remaining tests pin what particular levels, the run of fixed
 * levels and the group ranges have to offer.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Levels;

/// <summary>
/// The shipped scenes: every file loads, and every playable level is a complete level that can be
/// won from where the player stands, by looking, shooting and hooking.
/// </summary>
public class LevelSceneTests
{
    public static TheoryData<string> SceneFiles => new(LevelNames.SceneFiles);

    public static TheoryData<string> Levels => new(LevelNames.AllLevels);

    /// <summary>
    /// The caller owns the runtime and must dispose it. Three frames run before it is handed over,
    /// so a check or survey sees the level after its first updates, not as freshly created.
    /// </summary>
    private static TestRuntime Load(string scene)
    {
        var t = GameWorld.Assets();
        t.Runtime.Scenes.Load(scene, LoadMode.Single);
        t.Step(3);
        return t;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void EverySceneFile_LoadsAndPlaysItsFirstFrames_WithoutAnError(string scene)
    {
        using var t = Load(scene);
        // Single throws if the scene is absent or present twice, so this also rules out a double
        // load.
        Assert.True(t.Runtime.Scenes.Scenes.Single(s => s.Name == scene).IsLoaded);
        t.Step(30);
    }

    /// <summary>
    /// Gathers the messages of all faults before asserting, so one run shows everything wrong with
    /// a level and not just the first fault.
    /// </summary>
    private static void NoFaults(IEnumerable<(SceneObject? Subject, string Message)> faults)
    {
        var texts = faults.Select(f => f.Message).ToList();
        Assert.True(texts.Count == 0, string.Join("\n", texts));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_HasARosterOfCrows_APlayer_AMainCamera_AndItsHolders(string scene)
    {
        using var t = Load(scene);
        NoFaults(LevelRules.Holders(t.Runtime));
        // Single demands exactly one loop in the level, and Same demands that the static Instance
        // is that very one, not a loop left over from another runtime.
        Assert.Same(LevelLoop.Instance, t.Runtime.FindAll<LevelLoop>().Single());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_EveryCrowIsSeenWithinShootingRange_FromTheStartOrAReachableWall(string scene)
    {
        using var t = Load(scene);
        NoFaults(LevelRules.CrowsSeen(new LevelSurvey(t.Runtime)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_FromEveryLanding_EveryCrowIsStillWithinReach_SoNoPullNeedsARetry(string scene)
    {
        using var t = Load(scene);
        NoFaults(LevelRules.NoDeadEnds(new LevelSurvey(t.Runtime)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_ShowsACrowAtTheStart_AndTheWayToEveryBoardItNeeds(string scene)
    {
        using var t = Load(scene);
        var survey = new LevelSurvey(t.Runtime);
        // Both rules read the same survey, and their faults are joined so that a failure of the
        // first does not hide those of the second.
        NoFaults(LevelRules.StartViewShowsACrow(survey).Concat(LevelRules.BoardsShown(survey)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_EveryHookableWallIsReachable_InClearView_AndLeavesTheCameraInFrontOfIt(string scene)
    {
        using var t = Load(scene);
        NoFaults(LevelRules.WallsReachable(new LevelSurvey(t.Runtime)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_CrowsInViewAtTheStart_StayClearOfTheButtonsAtTheTop(string scene)
    {
        using var t = Load(scene);
        NoFaults(LevelRules.CrowsClearOfTheButtons(new LevelSurvey(t.Runtime)));
    }

    [Fact]
    public void Level1_ShowsItsCrowsInPlainView_UnderAHintArrow_WithNothingToHook()
    {
        using var t = Load("Level1");
        var survey = new LevelSurvey(t.Runtime);
        var camera = survey.Camera;

        Assert.InRange(survey.Crows.Count, 2, 3);
        Assert.Empty(survey.Walls);
        foreach (var crow in survey.Crows)
        {
            Assert.True(LevelSurvey.Sees(camera.Transform.Position, crow));
            var p = camera.WorldToScreenPoint(LevelSurvey.AimPoint(crow));
            // Z must be positive because a point behind the camera can still project to
            // coordinates inside the screen. The margins keep a tenth of the width free on each
            // side, and the limit of 70 % of the height keeps crows well below the buttons at the
            // top.
            Assert.True(p.Z > 0f && p.X > 0.1f * camera.PixelWidth && p.X < 0.9f * camera.PixelWidth
                && p.Y > 0.2f * camera.PixelHeight && p.Y < 0.7f * camera.PixelHeight, $"{crow.Object.Name} is not in plain view: {p}");
        }
        var arrow = Assert.Single(t.Runtime.FindAll<HintArrow>());
        var a = camera.WorldToScreenPoint(arrow.Transform.Position);
        Assert.True(a.Z > 0f && a.X > 0f && a.X < camera.PixelWidth && a.Y < camera.PixelHeight, $"the hint arrow is out of view: {a}");
    }

    [Fact]
    public void Level3_HidesCrowsThatOnlyAHookPullReveals()
    {
        using var t = Load("Level3");
        var survey = new LevelSurvey(t.Runtime);
        // The first stand is the player's start; the others are told apart by Wall, which is set
        // on a landing.
        var start = survey.Stands[0];

        var hidden = survey.Crows.Where(c => !LevelSurvey.Sees(start.Camera, c)).ToList();
        Assert.NotEmpty(hidden);
        // One landing that sees the crow is enough, and it need not be the same landing for all
        // hidden crows.
        Assert.All(hidden, c => Assert.Contains(survey.StandsSeeing(c), s => s.Stand.Wall is not null));
        Assert.NotEmpty(t.Runtime.FindAll<HintArrow>());
    }

    [Fact]
    public void FixedLevels_GrowFromAFewCrowsInView_ToFlocksBehindWallsThatNeedTwoPulls()
    {
        // Row i describes Level i + 1: rows[0] is Level1, rows[2] is Level3 and rows[9] is
        // Level10.
        var rows = new List<(int Crows, int Flying, int Walls, int Pulls)>();
        foreach (var scene in LevelNames.Fixed)
        {
            using var t = Load(scene);
            var survey = new LevelSurvey(t.Runtime);
            // A crow counts as flying by the animation it is set to start with, not by whether it
            // has moved.
            int flying = survey.Crows.Count(c => c.Object.GetComponent<AnimatorController>()!.StartAnimation == Animations.fly);
            int pulls = survey.Stands.Max(Depth);
            rows.Add((survey.Crows.Count, flying, survey.Walls.Count, pulls));
        }

        // Equal counts pass: the flock may stay the same size from one level to the next but never
        // shrink.
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].Crows >= rows[i - 1].Crows, $"Level{i + 1} has fewer crows than Level{i}");
        Assert.True(rows[9].Crows >= 2 * rows[0].Crows);
        Assert.Equal(0, rows[0].Walls);
        Assert.True(rows[2].Walls > 0);
        Assert.Contains(rows.Take(6), r => r.Flying > 0);
        Assert.Contains(rows, r => r.Pulls >= 2);
    }

    /// <summary>
    /// Counts the hook pulls that lead to a stand by following From back to the start: the start
    /// gives 0, a landing pulled to from there 1, and a landing reached from that landing 2.
    /// </summary>
    private static int Depth(SurveyStand s) => s.From is null ? 0 : 1 + Depth(s.From);

    [Fact]
    public void LevelGroups_CoverEveryRequestedValueFrom10_WithLoadableScenes_TheFirstDrawingByWeight()
    {
        using var t = GameWorld.Assets();
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        var groups = t.Runtime.FindAll<LevelSystem>().Single().groups!;

        Assert.True(groups[0].randomSelection);
        Assert.All(groups, g => Assert.NotEmpty(g.levels));
        Assert.All(groups.SelectMany(g => g.levels), l => Assert.True(l.probability >= 0f));
        Assert.Equal(int.MaxValue, groups.Max(g => g.upperRange));
        // Walk the covered values from 10 up: every value belongs to some group.
        long value = 10;
        // The value is a long because the last step goes to int.MaxValue + 1, which an int cannot
        // hold and which ends the loop. Groups may overlap: with 10-14 and 12-20 the walk goes 10,
        // 15, 21. Each covering group ends at or after the value, so every turn moves forward.
        while (value <= int.MaxValue)
        {
            var covering = groups.Where(g => g.lowerRange <= value && value <= g.upperRange).ToList();
            Assert.True(covering.Count > 0, $"no group covers the requested value {value}");
            value = covering.Max(g => (long)g.upperRange) + 1;
        }
        Assert.Contains(groups, g => !g.randomSelection);
        var files = LevelNames.SceneFiles.ToHashSet();
        Assert.All(LevelNames.Drawn, name => Assert.Contains(name, files));
        Assert.True(LevelNames.Drawn.Count >= 12);
        // Fixed and drawn names must not overlap, or a player past Level10 could be given a level
        // already played in the fixed run.
        Assert.Empty(LevelNames.Drawn.Intersect(LevelNames.Fixed));
    }
}
