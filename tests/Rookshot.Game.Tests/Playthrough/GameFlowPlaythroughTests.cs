/*
 * Plays the real scenes the way a player does, by taps, keys and stepped frames, and checks what
 * shows on the HUD, in the log, in the reported events and in the stored progress. MainScene.Start
 * brings up Main with a chosen level and maximum; the tests then act on it and count frames, since
 * events and scene loads can come a frame after the call that asks for them. GameMonitor,
 * UIcontroller and RSceneManager are reached through static instances, and Time.Scale is static
 * too, so a test must start its world before it reads them. Menus slide on real time, which is why
 * they are given a fraction of a second before their positions are compared.
 */
using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Playthrough;

/// <summary>The whole flow on the real scenes, frame by frame: start, win, next level, restart, pause, menus.</summary>
public class GameFlowPlaythroughTests
{
    /// <summary>The levels Main's file offers for level 11 (requested value 10), read from the file rather than named here.</summary>
    private static string[] FirstDrawnGroup() =>
        LevelRules.DrawnLevelGroups(File.ReadAllText(Path.Combine(RepoPaths.Scenes, "Main.scene.json")))
            .Where(g => g.LowerRange <= 10 && 10 <= g.UpperRange).Select(g => g.Level).ToArray();

    /// <summary>
    /// Fails with an exception, not an assertion, if the named object carries no Text.
    /// </summary>
    private static string Text(TestRuntime t, string name) => t.Named(name).GetComponent<Text>()!.Value;

    /// <summary>
    /// The cast holds only for interface objects; a name that belongs to an object with a plain
    /// transform throws here.
    /// </summary>
    private static Vector2 Pos(TestRuntime t, string name) => ((RectTransform)t.Named(name).Transform).AnchoredPosition;

    /// <summary>
    /// The names come in the order the events were reported, so comparing the whole array checks
    /// order and count as well as presence.
    /// </summary>
    private static string[] EventNames(TestRuntime t) => t.Events().Select(e => e.GetProperty("event").GetString()!).ToArray();

    [Fact]
    public void FreshData_StartsOnLevel1_WithTheManagersLinesInOrder_AndTheHudReady()
    {
        using var t = MainScene.Start();

        // The level's look rotation adds its aspect-ratio lines (two, one per size query).
        Assert.Equal(["1_________1", "next scene name: Level1", "2_________1", "CURRENT LEVEL: 1", "16:9", "16:9"], t.Log.Texts);
        Assert.Equal(["Level1"], t.LevelScenes());
        Assert.Equal(["level_start"], EventNames(t));
        // No reload of the monitor on the direct first load: its clock runs from its creation.
        Assert.Equal(2 * TestRuntime.Frame, GameMonitor.Instance!.SpentTime, 5);
        Assert.Equal(("1", "2"), (Text(t, "Current Level Text"), Text(t, "Next Level Text")));
        Assert.Equal(0f, t.The<InGameUI>().Progressbar!.Value);
        var ui = UIcontroller.Instance!;
        Assert.True(ui.InGameUiGO!.ActiveSelf);
        Assert.False(ui.BackGround!.ActiveSelf);
        Assert.Equal(3, ui.Menus.Count);
        Assert.All(ui.Menus, m => Assert.False(m.IsOpened));
        // Closed menus wait off screen, the win menu 2200 below and the pause menu 2200 above. An
        // open menu sits at zero, so these positions tell the two states apart.
        Assert.Equal(new Vector2(0, -2200), Pos(t, "Win Menu"));
        Assert.Equal(new Vector2(0, 2200), Pos(t, "Pause Menu"));
    }

    [Fact]
    public void WinByDebugKey_ThenNextLevel_PlaysLevel2()
    {
        using var t = MainScene.Start(debug: true);
        t.Step(60);
        t.Press(Key.W);

        // The win itself moves the stored progress on, before any button is tapped.
        Assert.Equal((2, 2), (PlayerPrefsWrapper.Level, PlayerPrefsWrapper.MaxLevelReached));
        Assert.Equal(["level_start"], EventNames(t));  // the finish is written a frame later
        Assert.True(t.Runtime.FindAll<ParticleSystem>().Where(p => p.Object.Name.StartsWith("Confetti", StringComparison.Ordinal)).All(p => p.IsPlaying));
        t.Step();
        var finish = t.Events().Last();
        Assert.Equal("level_finish", finish.GetProperty("event").GetString());
        Assert.Equal(12, finish.GetProperty("params").EnumerateObject().Count());
        Assert.Equal("Level1", finish.GetProperty("params").GetProperty("level_name").GetString());
        // The event goes out a frame after the win has stored level 2, so it carries level_count 2
        // beside the name of the level just won.
        Assert.Equal(2, finish.GetProperty("params").GetProperty("level_count").GetInt32());
        // The time is reported as a whole number: the 60 frames stepped before the win, with the
        // few around them, come out as 1.
        Assert.Equal(1, finish.GetProperty("params").GetProperty("time").GetInt32());

        // The win menu shows the level just won and has slid in.
        t.StepSeconds(0.3);
        Assert.True(t.The<WinMenu>().IsOpened);
        Assert.Equal("1", Text(t, "Won Level"));
        Assert.Equal(Vector2.Zero, Pos(t, "Win Menu"));
        Assert.False(UIcontroller.Instance!.InGameUiGO!.ActiveSelf);
        Assert.True(UIcontroller.Instance!.BackGround!.ActiveSelf);

        // Cleared so that the log lines checked below can only come from loading the next level.
        t.Log.Clear();
        t.Tap(t.Named("Next Level Button"));

        // No Step is needed after the tap: Tap runs frames of its own, while a direct call to
        // NextLevel leaves the load waiting for the next one.
        Assert.Equal(["Level2"], t.LevelScenes());
        Assert.Contains("next scene name: Level2", t.Log.Texts);
        Assert.Equal("2_________2", t.Log.Texts.Last());
        Assert.False(t.The<WinMenu>().IsOpened);
        Assert.False(GameMonitor.Instance!.IsGameEnded);
        Assert.Equal(("2", "3"), (Text(t, "Current Level Text"), Text(t, "Next Level Text")));
        t.Step();
        Assert.Equal(["level_start", "level_finish", "level_start"], EventNames(t));
        Assert.Equal("Level2", t.Events().Last().GetProperty("params").GetProperty("level_name").GetString());
        t.StepSeconds(0.3);
        Assert.Equal(new Vector2(0, -2200), Pos(t, "Win Menu"));
    }

    [Fact]
    public void NextLevel_ReloadsTheMonitorOnEveryFrameItWaits()
    {
        using var t = MainScene.Start(3, 3);
        var monitor = GameMonitor.Instance!;
        monitor.Win();
        t.Step();

        // Called directly rather than by a tap, so that the test can stand between the request and
        // the frame that serves it. In that gap the old level is already gone and the new one not
        // yet there.
        t.The<WinMenu>().NextLevel();
        // Set by hand so that finding it false after the step proves a reload on that frame, not
        // one left from the NextLevel call.
        monitor.IsGameEnded = true;  // cleared again by the reload on the waiting frame
        Assert.False(t.Runtime.Scenes.IsLoaded("Level3"));
        Assert.False(t.Runtime.Scenes.IsLoaded("Level4"));
        t.Step();

        Assert.False(monitor.IsGameEnded);
        Assert.Equal(["Level4"], t.LevelScenes());
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(15, 15)]  // a drawn level: the same drawn scene comes back, no new draw
    public void RetryButton_ReloadsTheSameScene_AndReportsAgain(int level, int max)
    {
        using var t = MainScene.Start(level, max);
        // Taken from the running game because a drawn level's scene is not known beforehand.
        var scene = RSceneManager.Instance!.LoadedLevel!;
        // The scene object is kept because the name alone cannot show a reload: the same name must
        // come back with a different object behind it.
        var first = t.Runtime.Scenes.GetByName(scene);
        t.Step(30);
        // Drawing a level logs a probabilitySumm line, so the log is emptied here and its absence
        // later speaks for the retry alone.
        t.Log.Clear();

        t.Tap(t.Named("Restart Button"));

        Assert.Equal(new[] { scene }, t.LevelScenes());
        Assert.NotSame(first, t.Runtime.Scenes.GetByName(scene));
        Assert.Contains("next scene name: " + scene, t.Log.Texts);
        Assert.DoesNotContain(t.Log.Texts, l => l.StartsWith("probabilitySumm", StringComparison.Ordinal));
        var starts = t.Events().Where(e => e.GetProperty("event").GetString() == "level_start").ToList();
        Assert.Equal(2, starts.Count);
        Assert.Equal(scene, starts[1].GetProperty("params").GetProperty("level_name").GetString());
        // Levels up to 10 are fixed and later ones drawn, so the flag must be false for level 4
        // and true for level 15.
        Assert.Equal(level > 10, starts[1].GetProperty("params").GetProperty("level_random").GetBoolean());
    }

    [Fact]
    public void PauseButton_FreezesGameTime_WhileTheMenuSlidesInOnRealTime()
    {
        using var t = MainScene.Start(5, 5);
        t.Tap(t.Named("Pause Button"));
        var monitor = GameMonitor.Instance!;
        // Both clocks are read after the tap, since the frames the tap runs may still move them.
        // From here on they must not move at all, hence the exact comparisons below.
        double gameTime = t.Runtime.Clock.GameTime;
        float spent = monitor.SpentTime;

        Assert.True(monitor.IsOnPause);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal("5", Text(t, "Paused Level"));
        // The menu arriving at zero while game time stands still shows that its slide does not
        // depend on Time.Scale.
        t.StepSeconds(0.25);

        Assert.Equal(Vector2.Zero, Pos(t, "Pause Menu"));
        Assert.Equal(gameTime, t.Runtime.Clock.GameTime);
        Assert.Equal(spent, monitor.SpentTime);

        t.Tap(t.Named("Resume Button"));
        Assert.Equal(1f, Time.Scale);
        Assert.False(monitor.IsOnPause);
        Assert.True(UIcontroller.Instance!.InGameUiGO!.ActiveSelf);
        t.StepSeconds(0.25);
        Assert.Equal(new Vector2(0, 2200), Pos(t, "Pause Menu"));
        Assert.True(t.Runtime.Clock.GameTime > gameTime);
    }

    [Fact]
    public void EscapeKey_PausesAndResumes_DuringPlayOnly()
    {
        using var t = MainScene.Start();
        var pause = t.The<PauseMenu>();

        t.Press(Key.Escape);
        Assert.True(pause.IsOpened);
        Assert.Equal(0f, Time.Scale);
        t.Press(Key.Escape);
        Assert.False(pause.IsOpened);
        Assert.Equal(1f, Time.Scale);

        // Once the level is won, Escape must leave the pause menu shut and the win menu open, so
        // the two never lie over each other.
        GameMonitor.Instance!.Win();
        t.Press(Key.Escape);
        Assert.False(pause.IsOpened);
        Assert.True(t.The<WinMenu>().IsOpened);
    }

    [Fact]
    public void MainMenuButton_GoesToTheStartMenuWithTimeStopped_AndPlayStartsItAgain()
    {
        using var t = MainScene.Start(3, 3);
        t.Tap(t.Named("Pause Button"));
        t.StepSeconds(0.3);

        t.Tap(t.Named("Main Menu Button"));

        Assert.True(t.Runtime.Scenes.IsLoaded("StartMenuScene"));
        Assert.DoesNotContain(t.Runtime.Scenes.Scenes, s => s.Name is "Main" or "Level3");
        // Leaving from the pause menu keeps time stopped; it is Play that sets the scale back to
        // 1.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal("3", Text(t, "Level Number"));

        t.Tap(t.Named("Play Button"));
        Assert.True(t.Runtime.Scenes.IsLoaded("Main"));
        Assert.Equal(1f, Time.Scale);
        // Main is loaded by the tap, but the level it chooses needs one more frame.
        t.Step();
        Assert.Equal(["Level3"], t.LevelScenes());
        // The first Main and its UI went away with the change of scene, so the static instance
        // must now be the controller of the new Main.
        Assert.Same(t.Named("UI").GetComponent<UIcontroller>(), UIcontroller.Instance);
    }

    [Fact]
    public void FailMenu_TryAgain_ReloadsTheLevel_AndTheWaitingReloadClosesTheMenu()
    {
        using var t = MainScene.Start(2, 2);
        GameMonitor.Instance!.Fail();
        t.StepSeconds(0.3);
        Assert.True(t.The<FailMenu>().IsOpened);
        Assert.Equal(Vector2.Zero, Pos(t, "Fail Menu"));

        t.Tap(t.Named("Try Again Button"));

        Assert.False(t.The<FailMenu>().IsOpened);
        Assert.False(GameMonitor.Instance!.IsGameEnded);
        Assert.Equal(["Level2"], t.LevelScenes());
        // Failing and trying again leaves the stored progress alone, unlike a win, which raises
        // it.
        Assert.Equal((2, 2), (PlayerPrefsWrapper.Level, PlayerPrefsWrapper.MaxLevelReached));
    }

    [Fact]
    public void Level11_AsksTheSelectorForValue10_AndDrawsByWeight()
    {
        // The selector is asked for the level less one, so level 11 asks for value 10. The seed
        // makes the draws repeat from run to run.
        using var t = MainScene.Start(11, 11, seed: 7);
        // The group for value 10 as Main holds it: a designer who adds a level to it changes no test.
        var group = t.The<LevelSystem>().groups![0].levels.Select(l => l.level).ToArray();
        Assert.Equal(FirstDrawnGroup(), group);

        var drawn = RSceneManager.Instance!.NextSceneName;
        Assert.Contains(drawn, group);
        // The first draw happens while "Main" is created, before the weights are reset: scene-data weights.
        Assert.StartsWith(string.Create(CultureInfo.InvariantCulture, $"probabilitySumm = {group.Length} rnd = "),
            t.Log.Texts.First(l => l.StartsWith("probability", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(new[] { drawn }, t.LevelScenes());
        // The reset after the first draw puts every weight back to 1, the drawn scene's included,
        // so that scene can come up again in the draws below.
        Assert.All(t.The<LevelSystem>().groups![0].levels, l => Assert.Equal(1f, l.probability));

        // From the reset on, a scene not drawn yet is all but certain to come next, for as many levels
        // as the group's range still covers.
        var range = t.The<LevelSystem>().groups![0];
        // The first value of the range is used up by level 11. A range of 10-14 leaves 4 more,
        // played as levels 12 to 15; going further would draw from another group.
        int later = range.upperRange - range.lowerRange;
        var seen = new List<string>();
        for (int i = 0; i < later; i++)
        {
            GameMonitor.Instance!.Win();
            // The win gets a frame of its own before the next level is asked for; the two frames
            // after the request let the new scene load before its name is compared.
            t.Step();
            t.The<WinMenu>().NextLevel();
            t.Step(2);
            seen.Add(RSceneManager.Instance!.NextSceneName!);
            Assert.Equal(new[] { seen[^1] }, t.LevelScenes());
        }
        // A repeat is allowed only once the group has run out: 4 draws from 6 levels must give 4
        // different ones, and 4 draws from 3 levels must give all 3.
        Assert.Equal(Math.Min(later, group.Length), seen.Distinct().Count());
        Assert.All(seen, s => Assert.Contains(s, group));
        Assert.Equal(11 + later, PlayerPrefsWrapper.Level);
    }

    [Theory]
    [InlineData(5, 5, "Decrease Button", 4, "4")]
    [InlineData(1, 3, "Decrease Button", 0, "1")]   // stores 0, which reads as 1
    [InlineData(3, 3, "Increase Button", 4, "3")]   // stores the maximum + 1, which reads as the maximum
    [InlineData(2, 3, "Increase Button", 3, "3")]
    [InlineData(3, 6, "Reset Button", 3, "3")]     // it asks first: one tap changes nothing
    public void StartMenuButtons_StoreAndShowTheClampedLevel(int level, int max, string buttonName, int stored, string shown)
    {
        using var t = GameWorld.Assets();
        // Progress is stored before the menu loads, so the number it first shows is the one given
        // here.
        t.SetProgress(level, max);
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step();
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(t, "Level Number"));

        t.Tap(t.Named(buttonName));

        // Read by its key and not through PlayerPrefsWrapper, because the limits are applied on
        // reading and would hide the raw number the button stored.
        Assert.Equal(stored, Engine.Services.Prefs.GetInt("Level"));
        // The maximum must stay as it was in every case, even when Increase is tapped at the top.
        Assert.Equal(max, PlayerPrefsWrapper.MaxLevelReached);
        Assert.Equal(shown, Text(t, "Level Number"));
    }

    [Fact]
    public void EveryLevelTheGameCanChoose_IsALoadableSceneWithACrowParent()
    {
        using var t = GameWorld.Assets();
        var library = t.Runtime.Scenes.Library;
        // The names in the enum serve as scene names, so adding one without a matching scene makes
        // the loop below fail.
        var names = Enum.GetNames<RSceneManager.Scenes>().ToList();
        // Main runs only to hand over its groups; the block disposes it before the runtime that
        // loads the levels is made.
        using (var m = MainScene.Start())
        {
            names.AddRange(m.The<LevelSystem>().groups!.SelectMany(g => g.levels).Select(l => l.level));
            // Only the two ends of the covered range are checked here, the lowest value 10 and the
            // highest int; a gap between groups would not show.
            Assert.Equal(2147483647, m.The<LevelSystem>().groups!.Max(g => g.upperRange));
            Assert.Equal(10, m.The<LevelSystem>().groups!.Min(g => g.lowerRange));
        }
        using var check = GameWorld.Assets();
        foreach (var name in names.Distinct())
        {
            check.Runtime.Scenes.Load(name, LoadMode.Single);
            check.Step();
            // The parent must be a root object exactly at the origin, so that it adds no offset to
            // the positions of the crows under it.
            Assert.Contains(check.Runtime.Objects, o => o.Name == "Crows" && o.Transform.Parent is null && o.Transform.Position == Vector3.Zero);
        }
    }
}
