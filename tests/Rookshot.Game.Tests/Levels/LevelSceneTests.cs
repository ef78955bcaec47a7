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
        Assert.True(t.Runtime.Scenes.Scenes.Single(s => s.Name == scene).IsLoaded);
        t.Step(30);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_HasARosterOfCrows_APlayer_AMainCamera_AndItsHolders(string scene)
    {
        using var t = Load(scene);
        var rt = t.Runtime;

        var roster = Assert.Single(rt.FindAll<LevelLoop>());
        var parent = t.Named("Crows").Transform;
        Assert.Same(LevelLoop.Instance, roster);
        Assert.True(roster.StartBirdsCount > 0);
        Assert.Equal(parent.ChildCount, roster.StartBirdsCount);
        // Flying crows compute their end point in world space and use it as a local one.
        Assert.Null(parent.Parent);
        Assert.Equal(Vector3.Zero, parent.Position);
        Assert.Equal(Quaternion.Identity, parent.Rotation);
        Assert.Equal(Vector3.One, parent.LocalScale);
        foreach (var crow in parent.Children)
        {
            Assert.NotNull(crow.Object.GetComponent<Crow>());
            var hit = crow.Object.GetComponent<BirdOnCollision>();
            Assert.NotNull(hit);
            Assert.True(crow.Object.GetComponent<Collider>() is { IsTrigger: true }, crow.Object.Name + " has no trigger");
        }
        Assert.All(rt.FindAll<BirdOnCollision>(), c => Assert.Same(parent, c.Transform.Parent));

        var player = Assert.Single(rt.Objects, o => o.IsAlive && o.Tag == "Player");
        Assert.NotNull(player.GetComponent<Hook>());
        Assert.NotNull(player.GetComponent<PlayerIntupRotation>());
        Assert.True(player.GetComponent<Rigidbody>() is { IsKinematic: true });
        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Null(camera.Transform.Parent);
        Assert.NotNull(camera.Object.GetComponent<CameraController>());
        Assert.NotNull(camera.Object.GetComponent<ResolutionFix>());
        Assert.NotNull(camera.Object.GetComponentInChildren<Rogatka>(includeInactive: true));
        Assert.NotNull(camera.Object.GetComponentInChildren<HookModel>(includeInactive: true));
        Assert.NotNull(rt.FindFirst<WeaponSwitcher>());
        Assert.NotNull(rt.FindFirst<HookPresenter>());
        // Free look only: drag aiming would write the camera too.
        Assert.Empty(rt.FindAll<RogatkaMover>(includeInactive: true));

        Assert.NotNull(SceneObject.FindWithTag("VFXcollector"));
        Assert.NotNull(SceneObject.FindWithTag("PartContainer"));
        Assert.NotEmpty(rt.FindAll<Light>());
        Assert.True(rt.FindAll<Collider>().Any(c => c.Object.Name == "Ground" && !c.IsTrigger), "no ground to land on");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_EveryCrowIsSeenWithinShootingRange_FromTheStartOrAReachableWall(string scene)
    {
        using var t = Load(scene);
        var survey = new LevelSurvey(t.Runtime);

        var faults = new List<string>();
        foreach (var crow in survey.Crows)
        {
            var seen = survey.StandsSeeing(crow).ToList();
            if (seen.Count == 0) faults.Add($"{crow.Object.Name} at {crow.Transform.Position:0.0} is seen from nowhere the player can be; blocked by "
                + string.Join("; ", survey.Stands.Select(s => LevelSurvey.Blocker(s, crow))));
            else if (!seen.Any(s => s.Distance is >= 6f and <= 22f))
                faults.Add($"{crow.Object.Name} is seen only at {string.Join(", ", seen.Select(s => $"{s.Distance:0.0} m from {s.Stand.Describe()}"))}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_EveryHookableWallIsReachable_InClearView_AndLeavesTheCameraInFrontOfIt(string scene)
    {
        using var t = Load(scene);
        var survey = new LevelSurvey(t.Runtime);

        var faults = new List<string>();
        foreach (var wall in survey.Walls)
        {
            var landing = survey.Stands.FirstOrDefault(s => s.Wall == wall);
            if (landing is null)
            {
                faults.Add($"{wall.Object.Name} at {wall.Transform.Position:0.0} cannot be hooked from anywhere the player can be; the view meets "
                    + string.Join("; ", survey.Stands.Select(s => LevelSurvey.Blocker(s, wall))));
                continue;
            }
            Assert.True(survey.TryHook(landing.From!, wall, out var hit));
            float before = Vector3.Dot(landing.Camera - hit.Point, hit.Normal);
            if (before < 0.3f) faults.Add($"after the pull to {wall.Object.Name} the camera is {before:0.00} m in front of its face");
            if (Math.Abs(landing.Player.Y - landing.Camera.Y) > 1.5f)
                faults.Add($"{wall.Object.Name} is hooked at {landing.Player.Y:0.0} m, far from the eye height {landing.Camera.Y:0.0} m");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_CrowsInViewAtTheStart_StayClearOfTheButtonsAtTheTop(string scene)
    {
        using var t = Load(scene);
        var survey = new LevelSurvey(t.Runtime);
        var camera = survey.Camera;

        foreach (var crow in survey.Crows.Where(c => LevelSurvey.Sees(camera.Transform.Position, c)))
        {
            var p = camera.WorldToScreenPoint(LevelSurvey.AimPoint(crow));
            if (p.Z <= 0f || p.X < 0f || p.X > camera.PixelWidth || p.Y < 0f || p.Y > camera.PixelHeight) continue;
            Assert.True(p.Y < 0.8f * camera.PixelHeight, $"{crow.Object.Name} shows at {p.Y / camera.PixelHeight:P0} of the screen's height");
        }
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
        var start = survey.Stands[0];

        var hidden = survey.Crows.Where(c => !LevelSurvey.Sees(start.Camera, c)).ToList();
        Assert.NotEmpty(hidden);
        Assert.All(hidden, c => Assert.Contains(survey.StandsSeeing(c), s => s.Stand.Wall is not null));
        Assert.NotEmpty(t.Runtime.FindAll<HintArrow>());
    }

    [Fact]
    public void FixedLevels_GrowFromAFewCrowsInView_ToFlocksBehindWallsThatNeedTwoPulls()
    {
        var rows = new List<(int Crows, int Flying, int Walls, int Pulls)>();
        foreach (var scene in LevelNames.Fixed)
        {
            using var t = Load(scene);
            var survey = new LevelSurvey(t.Runtime);
            int flying = survey.Crows.Count(c => c.Object.GetComponent<AnimatorController>()!.StartAnimation == Animations.fly);
            int pulls = survey.Stands.Max(Depth);
            rows.Add((survey.Crows.Count, flying, survey.Walls.Count, pulls));
        }

        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].Crows >= rows[i - 1].Crows, $"Level{i + 1} has fewer crows than Level{i}");
        Assert.True(rows[9].Crows >= 2 * rows[0].Crows);
        Assert.Equal(0, rows[0].Walls);
        Assert.True(rows[2].Walls > 0);
        Assert.Contains(rows.Take(6), r => r.Flying > 0);
        Assert.Contains(rows, r => r.Pulls >= 2);
    }

    private static int Depth(Stand s) => s.From is null ? 0 : 1 + Depth(s.From);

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
        Assert.Empty(LevelNames.Drawn.Intersect(LevelNames.Fixed));
    }
}
