/*
 * Checks the start menu's buttons against the saved progress: the reset dialog, the level picker
 * and quit. Each test seeds a level and a highest level, loads the scene, taps buttons by name and
 * compares the prefs with what the menu shows. Stored and shown level are checked separately
 * because they can differ at the ends of the picker.
 */
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public sealed class StartMenuShellTests
{
    /// <summary>
    /// Progress is written before the scene loads, so the menu comes up already showing it.
    /// </summary>
    private static TestRuntime StartMenu(int level, int max)
    {
        var t = GameWorld.Assets();
        t.SetProgress(level, max);
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        return t;
    }

    private static string LevelShown(TestRuntime t) => t.Named("Level Number").GetComponent<Text>()!.Value;

    [Fact]
    public void ResetProgress_AsksFirst_NoChangesNothing_YesGoesBackToLevelOne_KeepingTheHighest()
    {
        using var t = StartMenu(5, 7);
        var dialog = t.Named("Reset Dialog");

        t.Tap(t.Named("Reset Button"));
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal(ResetConfirm.Question, t.Named("Question").GetComponent<Text>()!.Value);
        Assert.Equal(5, PlayerPrefsWrapper.Level);
        // While it asks, the menu under it cannot be pressed.
        t.Tap(t.Named("Play Button"));
        // The tap on Play must not get through the open dialog; if it did, another scene would be
        // loaded or loading in place of this one.
        Assert.Equal(["StartMenuScene"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name));

        t.Tap(t.Named("No Button"));
        Assert.False(dialog.ActiveInHierarchy);
        Assert.Equal(5, PlayerPrefsWrapper.Level);
        Assert.Equal("5", LevelShown(t));

        t.Tap(t.Named("Reset Button"));
        t.Tap(t.Named("Yes Button"));
        Assert.False(dialog.ActiveInHierarchy);
        Assert.Equal(1, PlayerPrefsWrapper.Level);
        // Reset lowers only the current level. The highest one stays at 7, so the levels already
        // reached remain open to the picker.
        Assert.Equal(7, PlayerPrefsWrapper.MaxLevelReached);
        Assert.Equal("1", LevelShown(t));
    }

    /// <summary>
    /// Minus looks disabled at level 1 and plus at the highest level reached. With level 1 of 1
    /// both ends meet, so both are dim.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 4, true, false)]
    [InlineData(3, 4, false, false)]
    [InlineData(4, 4, false, true)]
    public void LevelPickerEnds_LookDisabled(int level, int max, bool minusDim, bool plusDim)
    {
        using var t = StartMenu(level, max);

        Assert.Equal(minusDim, t.Named("Decrease Button").GetComponent<Button>()!.LooksDisabled);
        Assert.Equal(plusDim, t.Named("Increase Button").GetComponent<Button>()!.LooksDisabled);
    }

    [Fact]
    public void LevelPickerEnds_StillRunTheirOperations_AndTheLookFollowsTheLevel()
    {
        using var t = StartMenu(1, 2);
        var minus = t.Named("Decrease Button").GetComponent<Button>()!;
        var plus = t.Named("Increase Button").GetComponent<Button>()!;

        t.Tap(minus.Object);
        // A dimmed button still acts: the stored level goes to 0 while the menu keeps showing 1.
        // The next plus then shows 2, so it counts from the shown 1 and not from the stored 0. The
        // upper end mirrors this, with 3 stored and 2 shown.
        Assert.Equal(0, t.Runtime.Prefs.GetInt("Level"));
        Assert.Equal("1", LevelShown(t));
        Assert.NotEqual(Engine.Mathematics.Color.White, minus.TargetGraphic!.Tint);

        t.Tap(plus.Object);
        Assert.Equal("2", LevelShown(t));
        Assert.False(minus.LooksDisabled);
        Assert.True(plus.LooksDisabled);
        t.Tap(plus.Object);
        Assert.Equal(3, t.Runtime.Prefs.GetInt("Level"));
        Assert.Equal("2", LevelShown(t));
    }

    [Fact]
    public void Quit_AsksTheHostToEnd_AfterWritingWhatIsBuffered()
    {
        using var t = StartMenu(1, 1);
        // Puts an event in the buffer, so that quitting has something to write. An empty buffer
        // alone would also fit an event that was dropped, hence the second check that the event
        // came out.
        Engine.Services.Analytics.ReportEvent("probe");

        t.Tap(t.Named("Quit Button"));

        Assert.True(t.Runtime.QuitRequested);
        Assert.Equal(0, Engine.Services.AnalyticsService.Instance.Pending);
        Assert.Contains(t.Events(), e => e.ToString().Contains("probe"));
    }
}
