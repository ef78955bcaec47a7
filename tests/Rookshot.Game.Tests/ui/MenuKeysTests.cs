/*
 * Works the menus by keyboard and gamepad alone, checking where the focus goes, what a press does
 * and when the keys belong to play instead. Tests begin on the start menu or in the main scene,
 * send input, and read the focused button, the loaded scenes or the pause state. Input sent
 * through t.Input is set for the coming frame and takes effect only once the test steps, while
 * t.Press needs no separate step. Buttons are found by object name, so renaming one in a scene
 * breaks these tests.
 */
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public sealed class MenuKeysTests
{
    private static TestRuntime StartMenu()
    {
        var t = GameWorld.Assets();
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        t.Step(2);
        return t;
    }

    /// <summary>The names of the buttons Tab visits, once round.</summary>
    private static List<string> Round(TestRuntime t, Key key = Key.Tab)
    {
        var seen = new List<string>();
        // Starts from wherever the focus is and stops at the first name met again: visits to A, B,
        // C, A give three names. Having no focus counts as a name too, and two buttons sharing a
        // name would cut the round short. The limit of 30 presses ends a round that never repeats.
        for (int i = 0; i < 30; i++)
        {
            t.Press(key);
            var name = t.Runtime.Ui.Focused?.Object.Name ?? "(none)";
            if (seen.Contains(name)) break;
            seen.Add(name);
        }
        return seen;
    }

    private static void FocusOn(TestRuntime t, string name)
    {
        // Presses nothing if the button already has the focus. After 30 presses without reaching
        // it the loop gives up, and the assertion below reports where the focus ended.
        for (int i = 0; i < 30 && t.Runtime.Ui.Focused?.Object.Name != name; i++) t.Press(Key.Tab);
        Assert.Equal(name, t.Runtime.Ui.Focused?.Object.Name);
    }

    [Fact]
    public void OnTheStartMenu_TabVisitsEveryButton_ArrowsToo_AndEnterPresses()
    {
        using var t = StartMenu();
        var round = Round(t);
        Assert.Contains("Play Button", round);
        Assert.Contains("Reset Button", round);
        Assert.Contains("Settings Button", round);
        // Down walks the same round; Up walks it backwards.
        Assert.Equal(round.Count, Round(t, Key.Down).Count);
        var focused = t.Runtime.Ui.Focused;
        t.Press(Key.Down);
        t.Press(Key.Up);
        // Down followed by Up must return to the very same button, which shows that the two
        // directions are opposites.
        Assert.Same(focused, t.Runtime.Ui.Focused);

        FocusOn(t, "Play Button");
        t.Press(Key.Enter);
        t.Step(2);
        Assert.Contains(t.Runtime.Scenes.Scenes, s => s.IsLoaded && s.Name == "Main");
    }

    [Fact]
    public void UnderAConfirmation_OnlyItsButtonsTakeTheFocus_AndEscBacksOut()
    {
        using var t = StartMenu();
        FocusOn(t, "Reset Button");
        t.Press(Key.Enter);
        Assert.True(t.Named("Reset Dialog").ActiveInHierarchy);
        var round = Round(t);
        // Sorted, since the round may begin at either button. The start menu's own buttons would
        // appear here if the dialog let the focus through.
        Assert.Equal(["No Button", "Yes Button"], round.Order());
        t.Press(Key.Escape);
        Assert.False(t.Named("Reset Dialog").ActiveInHierarchy);
        // Esc on the start menu itself does nothing.
        t.Press(Key.Escape);
        Assert.Equal(["StartMenuScene"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name));
    }

    [Fact]
    public void InPlay_TheKeysAreTheWeapons_AndThePauseMenuTakesThemOver()
    {
        using var t = MainScene.Start();
        t.Step(30);
        // With key navigation off, the interface leaves the keys to play; it must be off again
        // after resuming.
        Assert.False(t.Runtime.Ui.KeyNavigation);
        // Tab in play focuses nothing (PAUSE and RETRY are for the pointer while playing).
        t.Press(Key.Tab);
        Assert.Null(t.Runtime.Ui.Focused);

        t.Press(Key.Escape);
        Assert.True(GameMonitor.Instance!.IsOnPause);
        // Gives the pause menu a frame before Tab is used to look for its button.
        t.Step();
        FocusOn(t, "Resume Button");
        t.Press(Key.Enter);
        t.Step();
        Assert.False(GameMonitor.Instance.IsOnPause);
        t.Step(2);
        Assert.False(t.Runtime.Ui.KeyNavigation);
    }

    [Fact]
    public void APad_MovesTheFocusWithItsDpad_PressesWithA_AndPausesWithStart()
    {
        using var t = StartMenu();
        for (int i = 0; i < 30 && t.Runtime.Ui.Focused?.Object.Name != "Play Button"; i++)
        {
            // The press is scheduled for the next frame, so each one needs the Step after it
            // before the focus is read again.
            t.Input.PadPress(t.FrameCount + 1, PadButton.DpadDown);
            t.Step();
        }
        Assert.Equal("Play Button", t.Runtime.Ui.Focused?.Object.Name);
        t.Input.PadPress(t.FrameCount + 1, PadButton.A);
        // One step takes the press, and the others leave time for Main to load.
        t.Step(3);
        Assert.Contains(t.Runtime.Scenes.Scenes, s => s.IsLoaded && s.Name == "Main");
        t.Step(30);

        t.Input.PadPress(t.FrameCount + 1, PadButton.Start);
        t.Step();
        Assert.True(GameMonitor.Instance!.IsOnPause);
        t.Step(2);
        // This one Text is kept through both pauses, so the later checks show the same line
        // changing with the device that paused the game.
        var hints = t.Named("Key Hints").GetComponent<Text>()!;
        Assert.Equal(Rookshot.Game.ui.KeyHints.PadText, hints.Value);
        t.Input.PadPress(t.FrameCount + 1, PadButton.Start);
        t.Step();
        Assert.False(GameMonitor.Instance.IsOnPause);

        // Paused from the keyboard, the hints name the keys again.
        t.Press(Key.Escape);
        t.Step(2);
        Assert.True(GameMonitor.Instance.IsOnPause);
        Assert.Equal(Rookshot.Game.ui.KeyHints.KeyText, hints.Value);
        Assert.True(hints.Enabled);

        // The settings overlay reaches down over the line: it steps aside while the overlay is open.
        var settings = t.Runtime.FindFirst<Rookshot.Game.ui.SettingsPanel>()!;
        settings.Open();
        t.Step();
        // The Text component is switched off, so its Enabled flag is what to check, not whether
        // the object is active.
        Assert.False(hints.Enabled);
        settings.Close();
        t.Step();
        Assert.True(hints.Enabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void OnTheWinAndFailMenus_EnterOrA_WithNothingFocused_PressesTheWayOn(bool win, bool pad)
    {
        using var t = MainScene.Start();
        t.Step(30);
        if (win) GameMonitor.Instance!.Win();
        else GameMonitor.Instance!.Fail();
        t.StepSeconds(0.5);
        // Establishes the precondition: with no button focused, the press that follows can only go
        // to the menu's default.
        Assert.Null(t.Runtime.Ui.Focused);
        // Keeps the loaded scene itself, because after RETRY the new one is also called Level1.
        // Only the old scene being unloaded proves a fresh load.
        var level = t.Runtime.Scenes.Scenes.Single(s => s.IsLoaded && s.Name == "Level1");

        if (pad) t.Input.PadPress(t.FrameCount + 1, PadButton.A);
        else t.Input.PressKey(t.FrameCount + 1, Key.Enter);
        t.Step(6);
        // NEXT LEVEL swaps in Level2; RETRY loads Level1 afresh.
        Assert.Equal([win ? "Level2" : "Level1"], t.LevelScenes());
        Assert.False(level.IsLoaded);
        Assert.False(win ? t.The<Rookshot.Game.ui.WinMenu>().IsOpened : t.The<Rookshot.Game.ui.FailMenu>().IsOpened);
    }

    [Fact]
    public void OnTheWinMenu_EnterPressesTheFocusedButton_NotTheDefault()
    {
        using var t = MainScene.Start();
        t.Step(30);
        GameMonitor.Instance!.Win();
        t.StepSeconds(0.5);
        t.Press(Key.Tab);
        var focused = t.Runtime.Ui.Focused;
        Assert.NotNull(focused);
        int clicks = 0;
        // Counts clicks on whichever button Tab reached, so the test does not depend on the menu's
        // order. Exactly one click means that Enter went to that button and did not press it
        // twice.
        focused.Clicked += () => clicks++;
        t.Press(Key.Enter);
        Assert.Equal(1, clicks);
    }
}
