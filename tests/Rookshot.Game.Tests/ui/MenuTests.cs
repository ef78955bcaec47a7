/*
 * Tests how the controller opens and closes the win, fail and pause menus, and what that does to
 * the HUD, the background and the time scale. Showing one menu walks through all of them in
 * hierarchy order, so the last one handled decides the final screen. Pos and Screen read the
 * outcome after enough time for a slide of a quarter second. Time.Scale and the controller
 * instance are static, so each test begins with a newly started main scene.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public class MenuTests
{
    /// <summary>
    /// Zero is the open place in the middle of the screen. Closed menus rest outside it, the win
    /// and fail menus at y = -2200 and the pause menu at 2200.
    /// </summary>
    private static Vector2 Pos(Component menu) => ((RectTransform)menu.Transform).AnchoredPosition;

    /// <summary>
    /// Reads the two flags together: (true, false) is the screen in play, (false, true) the screen
    /// with a menu up.
    /// </summary>
    private static (bool Hud, bool Background) Screen(TestRuntime t) =>
        (UIcontroller.Instance!.InGameUiGO!.ActiveSelf, UIcontroller.Instance!.BackGround!.ActiveSelf);

    [Fact]
    public void Menus_AreCollectedInHierarchyOrder()
    {
        using var t = MainScene.Start();
        // The order is part of the behaviour, because the tests of ShowMenu below get different
        // screens for an earlier and a later menu.
        Assert.Equal(new[] { typeof(WinMenu), typeof(FailMenu), typeof(PauseMenu) }, UIcontroller.Instance!.Menus.Select(m => m.GetType()));
    }

    [Fact]
    public void ShowingThePauseMenuWhileOpen_ClosesAndReopensItInOneFrame()
    {
        using var t = MainScene.Start();
        var ui = UIcontroller.Instance!;
        ui.ShowMenu<PauseMenu>();
        t.StepSeconds(0.3);

        // Time stands still since the first opening, so the pause menu's slide has to run on
        // unscaled time to reach the centre again.
        ui.ShowMenu<PauseMenu>();
        t.StepSeconds(0.3);

        var pause = t.The<PauseMenu>();
        Assert.True(pause.IsOpened);
        Assert.Equal(Vector2.Zero, Pos(pause));
        Assert.Equal(0f, Time.Scale);
        Assert.True(GameMonitor.Instance!.IsOnPause);
        Assert.Equal((false, true), Screen(t));
    }

    [Fact]
    public void ShowMenu_WithAnEarlierMenuOpen_EndsWithTheTargetShowing()
    {
        using var t = MainScene.Start();
        var ui = UIcontroller.Instance!;
        ui.ShowMenu<WinMenu>();

        // The win menu comes first in the order, so its close shows the HUD before the pause
        // menu's opening hides it again.
        ui.ShowMenu<PauseMenu>();

        Assert.False(t.The<WinMenu>().IsOpened);
        Assert.True(t.The<PauseMenu>().IsOpened);
        Assert.Equal((false, true), Screen(t));
    }

    [Fact]
    public void ShowMenu_WithALaterMenuOpen_LetsItsCloseRunLast()
    {
        using var t = MainScene.Start();
        var ui = UIcontroller.Instance!;
        ui.ShowMenu<PauseMenu>();

        // Here the order works the other way: the win menu opens first, then the pause menu closes
        // and restores the HUD and the time scale.
        ui.ShowMenu<WinMenu>();

        Assert.True(t.The<WinMenu>().IsOpened);
        Assert.False(t.The<PauseMenu>().IsOpened);
        Assert.Equal((true, false), Screen(t));  // the pause menu's close showed the HUD again
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void HideMenu_OnAClosedPauseMenu_StillRunsItsClose()
    {
        using var t = MainScene.Start();
        // Half speed and a visible background are states that a close must undo. Without them a
        // skipped close would go unnoticed.
        Time.Scale = 0.5f;
        UIcontroller.Instance!.ShowBackGround();

        UIcontroller.Instance!.HideMenu<PauseMenu>();
        t.StepSeconds(0.3);

        Assert.Equal(1f, Time.Scale);
        Assert.Equal((true, false), Screen(t));
        Assert.Equal(new Vector2(0, 2200), Pos(t.The<PauseMenu>()));
    }

    [Fact]
    public void Init_ClosesEveryMenu_AndShowsTheHud()
    {
        using var t = MainScene.Start();
        var ui = UIcontroller.Instance!;
        ui.ShowMenu<FailMenu>();
        t.StepSeconds(0.3);

        ui.Init();
        t.StepSeconds(0.3);

        Assert.All(ui.Menus, m => Assert.False(m.IsOpened));
        Assert.Equal((true, false), Screen(t));
        Assert.Equal(new Vector2(0, -2200), Pos(t.The<FailMenu>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WinAndFailMenus_OpenedAtTimeScaleZero_WaitAtRestUntilTimeRuns(bool win)
    {
        using var t = MainScene.Start();
        // The win and fail menus slide on game time. At scale 0 they count as open and the screen
        // switches at once, but the panel stays at its closed place until time runs.
        Time.Scale = 0f;
        t.Step();
        var monitor = GameMonitor.Instance!;
        if (win) monitor.Win();
        else monitor.Fail();
        Component menu = win ? t.The<WinMenu>() : t.The<FailMenu>();

        t.StepSeconds(0.5);
        Assert.True(((IMenu)menu).IsOpened);
        Assert.Equal((false, true), Screen(t));
        Assert.Equal(new Vector2(0, -2200), Pos(menu));

        Time.Scale = 1f;
        t.StepSeconds(0.3);
        Assert.Equal(Vector2.Zero, Pos(menu));
    }

    [Fact]
    public void Slide_TakesAQuarterSecond_EasingOut()
    {
        using var t = MainScene.Start();
        var win = t.The<WinMenu>();
        UIcontroller.Instance!.ShowMenu<WinMenu>();

        t.Step(8);  // 8 of 15 frames; ease-out quadratic leaves (1 - 8/15)² of the way
        // (7/15)² is about 0.218, so around 479 of the 2200 units are still to go after 8 frames.
        Assert.Equal(-2200f * MathF.Pow(7f / 15f, 2f), Pos(win).Y, 0.5f);
        t.Step(7);
        Assert.Equal(Vector2.Zero, Pos(win));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    public void WinMenuShowsTheLevelJustWon_PauseMenuTheLevelBeingPlayed(int level)
    {
        using var t = MainScene.Start(level, level);
        var text = (string name) => t.Named(name).GetComponent<Text>()!.Value;
        var expected = level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        UIcontroller.Instance!.ShowMenu<PauseMenu>();
        Assert.Equal(expected, text("Paused Level"));
        // The pause is ended first so that the win happens in a running game.
        t.The<PauseMenu>().Resume();

        GameMonitor.Instance!.Win();
        // Winning has already moved the stored level on, so the win menu cannot simply show the
        // stored value. After a win at level 5 the store holds 6 and the menu shows 5.
        Assert.Equal(level + 1, PlayerPrefsWrapper.Level);
        Assert.Equal(expected, text("Won Level"));
    }

    [Fact]
    public void ASecondController_DestroysItsOwnObject()
    {
        using var t = MainScene.Start();
        var first = UIcontroller.Instance;
        var extra = new SceneObject("Extra");
        extra.AddComponent<UIcontroller>();

        Assert.False(extra.IsAlive);
        Assert.Same(first, UIcontroller.Instance);
        // One more frame shows that the destroyed duplicate leaves nothing behind that fails in
        // the update.
        t.Step();
    }
}
