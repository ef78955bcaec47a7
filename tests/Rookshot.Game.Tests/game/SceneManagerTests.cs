/*
 * Follows the level flow of RSceneManager, from choosing a scene by stored progress to loading,
 * replacing, restarting and unloading it. Most tests write a scene folder with FlowScenes, open a
 * world on it, set progress before "Main" is loaded, and then step frames until the level has
 * arrived. The order matters, because the manager picks its level while "Main" is being created,
 * and the requested scene is only loaded a frame later. Results are read from the loaded scenes,
 * the log lines and the values posted on ShowFPS.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

public class SceneManagerTests
{
    /// <summary>
    /// Where the choice is a weighted draw among these three, tests check membership and take the
    /// actual name from the manager.
    /// </summary>
    private static readonly string[] DrawnLevels = ["DrawnA", "DrawnB", "DrawnC"];

    /// <summary>
    /// Steps one frame only, which creates "Main" and leaves the level still loading. A test that
    /// needs the level itself must step at least once more.
    /// </summary>
    private static void StartMain(TestRuntime t)
    {
        t.Runtime.Scenes.Load(FlowScenes.Main, LoadMode.Single);
        t.Step();
    }

    /// <summary>
    /// A scene stops counting as soon as its unload is asked for. Two copies of one scene would
    /// show up as the same name twice, so a single name also proves there is a single copy.
    /// </summary>
    private static string[] LoadedLevels(TestRuntime t) =>
        t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded && s.Name != FlowScenes.Main).Select(s => s.Name).ToArray();

    [Fact]
    public void FreshInstall_LoadsLevel1AtCreation_WithTheLogLinesInOrder_AndNoMonitorReload()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);

        // Asked for while "Main" was being created: loaded in the next frame, additively.
        Assert.Equal(SceneState.Loading, t.Runtime.Scenes.GetByName("Level1")!.State);
        Assert.Equal(["1_________1", "next scene name: Level1", "2_________1", "CURRENT LEVEL: 1"], t.Log.Texts);
        t.Step(30);

        Assert.Equal(["Level1"], LoadedLevels(t));
        Assert.True(t.Runtime.Scenes.IsLoaded(FlowScenes.Main));
        // Never reloaded: the monitor's clock runs from its creation.
        Assert.Equal(31 * TestRuntime.Frame, GameMonitor.Instance!.SpentTime, 4);
        var manager = RSceneManager.Instance!;
        Assert.Equal("Level1", manager.LoadedLevel);
        Assert.Equal("Level1", manager.NextSceneName);
        // The index is the level minus one, so level 1 gives 0.
        Assert.Equal(0, manager.LevelEnumIndex);
    }

    [Fact]
    public void APlayedLevel_GoesFromTheStartMenuStraightIntoItsScene_WithTheMenusSounds()
    {
        using var t = GameWorld.Assets();
        RSceneManager.PlayOnly(t.Runtime, "Level4");
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(6);
        // Sorting makes the check independent of load order. The start menu's scene is missing
        // from the list because it must be gone by now.
        Assert.Equal(["Level4", "Main"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name).Order(StringComparer.Ordinal));
        // The audio manager lives in the start menu's scene and outlives its unloading.
        Assert.NotNull(AudioManager.Instance);
        Assert.Equal(t.Runtime, AudioManager.Instance!.Object.Runtime);
    }

    [Fact]
    public void Creation_PostsItsProgressOnTheOverlay()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);

        // The keys are compared in order, so this also fixes the sequence of the posts. Level 1
        // takes the branch for a value that has its own enum name; a drawn level posts under a
        // different key.
        Assert.Equal(
            ["First line cor", "If not reloading in cor", "If define in enum, nextscenename: ", "NextSceneName: ", "After start curutinu"],
            ShowFPS.Values.Keys);
        Assert.Equal("Level1", ShowFPS.Values["NextSceneName: "].value);
        Assert.All(ShowFPS.Values.Values, v => Assert.Equal(100f, v.duration));
    }

    /// <summary>
    /// The requested value is the level minus one: 7 asks for 6 and gets "Level7", while 18 asks
    /// for 17 and gets "DrawnE". These rows have a fixed outcome, unlike the levels that are drawn.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(7, "Level7")]
    [InlineData(10, "Level10")]
    [InlineData(17, "DrawnD")]  // requested value 16: by position
    [InlineData(18, "DrawnE")]
    public void StoredLevel_ChoosesItsScene(int level, string scene)
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(level, level);
        StartMain(t);
        t.Step();

        Assert.Equal(new[] { scene }, LoadedLevels(t));
        Assert.Contains("next scene name: " + scene, t.Log.Texts);
    }

    [Fact]
    public void Level11_AsksTheSelectorForValue10_AndPostsTheDrawnName()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(11, 11);
        StartMain(t);
        t.Step();

        // Any of the three names is a valid draw, so the later checks compare against the one the
        // manager settled on.
        var drawn = RSceneManager.Instance!.NextSceneName;
        Assert.Contains(drawn, DrawnLevels);
        Assert.Equal(drawn, ShowFPS.Values["If not define in enum, nextscenename: "].value);
        Assert.Equal(new[] { drawn }, LoadedLevels(t));
    }

    [Fact]
    public void NextLevelPath_LoadsTheNewScene_UnloadsTheOld_AndReloadsTheMonitorOnEveryWaitingFrame()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(3, 3);
        StartMain(t);
        t.Step(10);
        var monitor = GameMonitor.Instance!;
        monitor.Win();
        // Winning has already moved the stored level from 3 to 4, which is what the next choice of
        // scene reads.
        Assert.Equal(4, PlayerPrefsWrapper.Level);
        t.Log.Clear();

        monitor.Reload();
        var manager = RSceneManager.Instance!;
        manager.StartRoutine(manager.LoadAppropriateScene());
        Assert.False(t.Runtime.Scenes.IsLoaded("Level3"));  // its unload was asked for: no longer counts
        monitor.IsGameEnded = true;  // the reload on the waiting frame clears it again

        t.Step();
        Assert.False(monitor.IsGameEnded);
        Assert.Equal(["Level4"], LoadedLevels(t));
        // Only the first two lines and the last are pinned down; whatever is logged while waiting
        // between them is left open.
        Assert.Equal(["1_________4", "next scene name: Level4"], t.Log.Texts.Take(2));
        Assert.Equal("2_________4", t.Log.Texts.Last());
        Assert.Equal("Level4", manager.LoadedLevel);
    }

    [Fact]
    public void NextLevel_DrawingTheSceneJustWon_LeavesOneCopyRunning()
    {
        // One group covers values 10 to 1000 and holds a single scene, so level 12 (value 11) and
        // the level after the win (value 12) must both draw "DrawnA". This forces old and new
        // scene to share a name.
        const string oneScene = """
            [ { "lowerRange": 10, "upperRange": 1000, "randomSelection": true, "levels": [ { "level": "DrawnA", "probability": 1 } ] } ]
            """;
        using var folder = FlowScenes.Write(groups: oneScene);
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(12, 12);
        StartMain(t);
        t.Step(3);
        var firstCopy = t.Runtime.Scenes.GetByName("DrawnA")!;
        // Copied while the scene is loaded, so its objects can still be examined after it has been
        // unloaded.
        var firstRoots = firstCopy.Roots.ToArray();
        var monitor = GameMonitor.Instance!;
        monitor.Win();
        monitor.Reload();
        var manager = RSceneManager.Instance!;
        manager.StartRoutine(manager.LoadAppropriateScene());
        t.Step(3);

        Assert.Equal(["DrawnA"], LoadedLevels(t));
        // The name alone cannot tell the copies apart; a different scene object shows that the
        // newer one survived.
        Assert.NotSame(firstCopy, t.Runtime.Scenes.GetByName("DrawnA"));
        Assert.All(firstRoots, r => Assert.False(r.IsAlive));
    }

    [Fact]
    public void Restart_OfADrawnLevel_LoadsTheSameNameAgain_WithoutANewDraw()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(12, 12);
        StartMain(t);
        t.Step(3);
        var manager = RSceneManager.Instance!;
        var drawn = manager.NextSceneName!;
        var firstCopy = t.Runtime.Scenes.GetByName(drawn);
        // Taken as an array now, so the comparison after the restart is with the probabilities as
        // they stood before it.
        var weights = t.Runtime.FindFirst<LevelSystem>()!.groups![0].levels.Select(l => l.probability).ToArray();
        t.Log.Clear();

        manager.ReloadGame();
        // Checked before any frame is stepped: the name is already settled inside the ReloadGame
        // call.
        Assert.Contains("next scene name: " + drawn, t.Log.Texts);
        t.Step(2);

        Assert.Equal(new[] { drawn }, LoadedLevels(t));
        Assert.NotSame(firstCopy, t.Runtime.Scenes.GetByName(drawn));
        Assert.DoesNotContain(t.Log.Texts, l => l.StartsWith("probabilitySumm", StringComparison.Ordinal));
        Assert.Equal(weights, t.Runtime.FindFirst<LevelSystem>()!.groups![0].levels.Select(l => l.probability));
        Assert.Equal("reloading, next scene name: ", ShowFPS.Values.Keys.First(k => k.StartsWith("reloading", StringComparison.Ordinal)));
        // One event comes from the first start and one from the restart, so a restart counts as
        // starting the level again.
        Assert.Equal(2, t.Events().Count(e => e.GetProperty("event").GetString() == "level_start"));
    }

    [Fact]
    public void WithoutLoadLevel_NothingIsLoadedAndNothingPosted()
    {
        using var folder = FlowScenes.Write(loadLevel: false);
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);
        t.Step(3);

        Assert.Empty(LoadedLevels(t));
        Assert.False(ShowFPS.Values.ContainsKey("After start curutinu"));
        Assert.Empty(t.Events());
    }

    [Fact]
    public void DebugOverride_WritesBothKeysBeforeTheChoice()
    {
        using var folder = FlowScenes.Write(debug: true, debugLevel: 12);
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(2, 30);
        StartMain(t);

        // The stored maximum of 30 is lowered to 12 as well. The first log line already shows 12,
        // so both writes come before the scene is chosen.
        Assert.Equal(12, PlayerPrefsWrapper.MaxLevelReached);
        Assert.Equal(12, PlayerPrefsWrapper.Level);
        Assert.Equal("1_________12", t.Log.Texts.First());
        Assert.Contains(RSceneManager.Instance!.NextSceneName, DrawnLevels);  // value 11
    }

    [Fact]
    public void UnLoad_OfANameNotLoaded_DoesNothing()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);
        t.Step();

        RSceneManager.Instance!.UnLoad("Level9");
        RSceneManager.Instance!.UnLoad("NoSuchScene");
        t.Step();

        Assert.Equal(["Level1"], LoadedLevels(t));
    }

    [Fact]
    public void MoveObjectToCurrentScene_MakesItGoWithTheLevel()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);
        t.Step();
        var obj = new SceneObject("Stray");

        // The current scene here is "Level1", so unloading it must take the object along.
        RSceneManager.Instance!.MoveObjectToCurrentScene(obj);
        RSceneManager.Instance!.UnLoad("Level1");
        t.Step();

        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ASecondManager_DestroysItsOwnObject_ButTheFirstStaysRegistered()
    {
        using var folder = FlowScenes.Write(loadLevel: false);
        using var t = GameWorld.Fixtures(folder);
        StartMain(t);
        var first = RSceneManager.Instance;

        // The duplicate check runs within AddComponent, so the returned component is already dead
        // and no frame is needed before the checks.
        var second = new SceneObject("Second").AddComponent<RSceneManager>();

        Assert.False(second.IsAlive);
        Assert.Same(first, RSceneManager.Instance);
    }
}
