/*
 * Taps through the start menu's buttons and checks the stored progress next to what the menu
 * shows: the reset dialog, the level picker with its stars, and quitting. Progress and star
 * records are written before the scene loads, so the menu opens on them. The stored level and the
 * shown level are checked separately because they can differ at the picker's ends.
 */
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public sealed class StartMenuShellTests
{
    /// <summary>
    /// Sets the current level and the highest reached, then loads the menu and runs two frames so
    /// that its labels and looks are filled in.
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
        Assert.Equal(["StartMenuScene"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name));

        t.Tap(t.Named("No Button"));
        Assert.False(dialog.ActiveInHierarchy);
        Assert.Equal(5, PlayerPrefsWrapper.Level);
        Assert.Equal("5", LevelShown(t));

        t.Tap(t.Named("Reset Button"));
        t.Tap(t.Named("Yes Button"));
        Assert.False(dialog.ActiveInHierarchy);
        Assert.Equal(1, PlayerPrefsWrapper.Level);
        // The reset puts the current level back to 1 and leaves the highest reached at 7, so the
        // levels already reached stay open to the picker.
        Assert.Equal(7, PlayerPrefsWrapper.MaxLevelReached);
        Assert.Equal("1", LevelShown(t));
    }

    /// <summary>
    /// Minus looks disabled at level 1 and plus at the highest level reached, so with 1 of 1 both
    /// do and with 3 of 4 neither does.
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
        // The tap still stores 0, while the level shown is held at 1.
        Assert.Equal(0, t.Runtime.Prefs.GetInt("Level"));
        Assert.Equal("1", LevelShown(t));
        Assert.NotEqual(Engine.Mathematics.Color.White, minus.TargetGraphic!.Tint);

        t.Tap(plus.Object);
        // The step up counts from the held level 1 and not from the stored 0, which would have
        // left the label at 1.
        Assert.Equal("2", LevelShown(t));
        Assert.False(minus.LooksDisabled);
        Assert.True(plus.LooksDisabled);
        t.Tap(plus.Object);
        // The same happens at the top: 3 is stored although the highest level reached is 2, and
        // the label stays at 2.
        Assert.Equal(3, t.Runtime.Prefs.GetInt("Level"));
        Assert.Equal("2", LevelShown(t));
    }

    [Fact]
    public void Quit_AsksTheHostToEnd_AfterWritingWhatIsBuffered()
    {
        using var t = StartMenu(1, 1);
        // Leaves an event in the buffer, so that an empty buffer after quitting means it was
        // written and not that there was none.
        Engine.Services.Analytics.ReportEvent("probe");

        t.Tap(t.Named("Quit Button"));

        Assert.True(t.Runtime.QuitRequested);
        Assert.Equal(0, Engine.Services.AnalyticsService.Instance.Pending);
        Assert.Contains(t.Events(), e => e.ToString().Contains("probe"));
    }

    /// <summary>
    /// Returns null when the whole row is hidden and otherwise the number of stars lit, so a level
    /// without a record (0) differs from a level without a row (null). A star is lit when the first
    /// child of its slot is active.
    /// </summary>
    private static int? PickerStars(TestRuntime t)
    {
        var row = t.Named("Level Stars");
        if (!row.ActiveInHierarchy) return null;
        return Enumerable.Range(1, 3).Count(i => row.Transform.Children[i - 1].Children[0].Object.ActiveInHierarchy);
    }

    [Theory]
    // level, highest reached, stars stored for the scene of that level (null: none), stars shown (null: no row)
    [InlineData(1, 1, null, 0)]
    [InlineData(2, 3, 2, 2)]
    [InlineData(10, 12, 3, 3)]
    [InlineData(11, 12, 3, null)] // drawn at play time: no scene to show the stars of
    [InlineData(3, 3, 9, 0)]      // a damaged value is no record
    public void ThePicker_ShowsTheStarsOfTheFixedLevelItIsOn(int level, int max, int? stored, int? shown)
    {
        using var t = GameWorld.Assets();
        t.SetProgress(level, max);
        // With null no key is written at all, which tests a missing record and not a stored zero.
        if (stored is { } s) Prefs.SetInt($"Stars.Level{level}", s);
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        Assert.Equal(shown, PickerStars(t));
        // The stored 9 is above three stars, so it must be reported once in the log; null and the
        // valid values must add no such line.
        Assert.Equal(stored is > 3 ? 1 : 0, t.Log.Texts.Count(l => l.Contains("no record kept", StringComparison.Ordinal)));
    }

    [Fact]
    public void SteppingThePicker_ShowsEachLevelsStars_AndNoneFromTheFirstDrawnLevel()
    {
        using var t = GameWorld.Assets();
        // Starts on level 9 and steps to 10, 11 and back to 10, giving 1, 3, no row and 3 stars.
        // Coming back shows that the row returns after it was hidden.
        t.SetProgress(9, 11);
        Prefs.SetInt("Stars.Level9", 1);
        Prefs.SetInt("Stars.Level10", 3);
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        Assert.Equal(1, PickerStars(t));
        t.Tap(t.Named("Increase Button"));
        Assert.Equal(3, PickerStars(t));
        t.Tap(t.Named("Increase Button"));
        Assert.Null(PickerStars(t));
        t.Tap(t.Named("Decrease Button"));
        Assert.Equal(3, PickerStars(t));
    }
}
