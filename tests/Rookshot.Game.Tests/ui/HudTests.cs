/*
 * Checks the in-game HUD on a running main scene: level labels, progress bar, popup, and the
 * buttons that change level or leave play. Each test starts its own runtime through
 * MainScene.Start, acts on the HUD, the buttons or GameMonitor, then steps frames and reads named
 * scene objects or stored preferences. Game time advances with those steps, 60 to the second, so a
 * tween started now is due 60 steps later. Level and maximum are stored separately, and several
 * tests depend on the stored level being clamped when it is read.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and GuideTests, which
/// also counts allocated bytes, belongs to the same one.
/// </summary>
[Collection(AllocationCollection.Name)]
public class HudTests
{
    /// <summary>
    /// CallPerfect picks among these three; the popup's name must match one exactly.
    /// </summary>
    private static readonly string[] PopupNames = ["PerfectPopup", "GreatPopup", "AwesomePopup"];

    /// <summary>
    /// Reads the Text on the named object itself, not on its children; an object without one fails
    /// the test with a null reference.
    /// </summary>
    private static string Text(TestRuntime t, string name) => t.Named(name).GetComponent<Text>()!.Value;

    [Fact]
    public void Hud_ShowsTheLevelAndTheNext_WithAnEmptyBar_AfterCreationAndEveryReload()
    {
        using var t = MainScene.Start(7, 9);
        var hud = t.The<InGameUI>();
        Assert.Equal(("7", "8", 0f), (Text(t, "Current Level Text"), Text(t, "Next Level Text"), hud.Progressbar!.Value));

        // Moves the bar off zero, so that the 0 expected below can come only from the reload.
        hud.Progressbar.Value = 0.6f;
        PlayerPrefsWrapper.Level = 9;
        // No step follows, so Reload has to refresh the labels and the bar before it returns. At
        // level 9 of 9 the next label still reads 10: it is not held to the maximum.
        GameMonitor.Instance!.Reload();

        Assert.Equal(("9", "10", 0f), (Text(t, "Current Level Text"), Text(t, "Next Level Text"), hud.Progressbar.Value));
    }

    [Theory]
    [InlineData(3, -5)]
    [InlineData(3, 0)]
    public void AMaximumBelowOne_PlaysAndShowsLevelOne_WithoutErrors(int level, int max)
    {
        using var t = MainScene.Start(level, max);
        t.Step(3);

        Assert.Equal(1, PlayerPrefsWrapper.Level);  // a maximum below 1 reads as 1, and the level with it
        Assert.Equal(["Level1"], t.LevelScenes());
        Assert.Equal(("1", "2"), (Text(t, "Current Level Text"), Text(t, "Next Level Text")));
        Assert.Contains("CURRENT LEVEL: 1", t.Log.Texts);
    }

    [Fact]
    public void AWinAtTheLargestLevel_StaysThere_InsteadOfWrappingNegative()
    {
        // Level and maximum both start at 2147483647, where adding one in int arithmetic would
        // wrap to -2147483648.
        using var t = MainScene.Start(int.MaxValue, int.MaxValue);
        GameMonitor.Instance!.Win();

        Assert.Equal(int.MaxValue, PlayerPrefsWrapper.MaxLevelReached);
        Assert.Equal(int.MaxValue, PlayerPrefsWrapper.Level);
        GameMonitor.Instance.Reload();
        // The next level's number is one more than an int can hold, so the label has to be
        // computed in a wider type.
        Assert.Equal("2147483648", Text(t, "Next Level Text"));
    }

    [Fact]
    public void ProgressBar_MovesInOneSecondOfGameTime_ThenRunsTheCallbackOnce()
    {
        using var t = MainScene.Start();
        var hud = t.The<InGameUI>();
        int calls = 0;

        hud.SetProgressBarValue(0.25f, () => calls++);
        t.Step(30);
        // From 0 towards 0.25, three quarters of the way is 0.1875, which the range brackets.
        Assert.InRange(hud.Progressbar!.Value, 0.18f, 0.19f);  // ease-out: three quarters of the way at half time
        Assert.Equal(0, calls);
        t.Step(30);

        // Exact equality: the tween must end on its target, not merely near it.
        Assert.Equal(0.25f, hud.Progressbar.Value);
        Assert.Equal(1, calls);
        t.Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TwoKillsHalfASecondApart_RunBothCallbacksInOrder_AndTheLaterTweenPrevails()
    {
        using var t = MainScene.Start();
        var hud = t.The<InGameUI>();
        var log = new List<string>();

        // Each entry records the bar and the clock at the moment the callback runs, so the order
        // and the final value can be checked afterwards.
        hud.SetProgressBarValue(0.25f, () => log.Add($"first {hud.Progressbar!.Value:0.00} {Time.Now:0.00}"));
        t.Step(30);
        float atSecond = hud.Progressbar!.Value;
        hud.SetProgressBarValue(0.5f, () => log.Add($"second {hud.Progressbar!.Value:0.00} {Time.Now:0.00}"));
        // Counted from the first call, the first tween is due at step 60 and the second at step
        // 90; this runs to step 120. The bar's value at the first callback is left unchecked
        // because both tweens are then under way.
        t.Step(90);

        Assert.True(atSecond > 0f);
        Assert.Equal(2, log.Count);
        Assert.StartsWith("first", log[0], StringComparison.Ordinal);
        Assert.StartsWith("second 0.50", log[1], StringComparison.Ordinal);
        Assert.Equal(0.5f, hud.Progressbar.Value);
    }

    [Fact]
    public void ProgressTweensOnceWarm_AllocateNothing_AndACallbackMayStartTheNext()
    {
        using var t = MainScene.Start();
        var hud = t.The<InGameUI>();
        var values = new List<float>();
        Action? next = null;
        Action record = () => values.Add(hud.Progressbar!.Value);
        // Each callback starts the next tween from inside the one ending.
        next = () =>
        {
            record();
            // At step 60 this callback runs before the plain record, so the count is 1 and the
            // next target 0.2. At step 120 the count is 3, giving 0.6, and at step 180 it is 4,
            // which ends the chain.
            if (values.Count < 4) hud.SetProgressBarValue(values.Count * 0.2f, next!);
        };
        hud.SetProgressBarValue(0.1f, next);
        hud.SetProgressBarValue(0.05f, record);  // two at once: each keeps its own callback
        t.Step(200);
        // The list already holds four values; without spare capacity the fifth Add could grow its
        // array inside the measured stretch and be counted against the tween.
        values.Capacity = 16;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Reuses the delegate made earlier, since creating a new lambda here would itself
        // allocate.
        hud.SetProgressBarValue(0.9f, record);
        t.Step(61);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, values.Count);
        Assert.Equal([0.2f, 0.6f, 0.9f], values.Skip(2));
        Assert.Equal(0.9f, hud.Progressbar!.Value);
    }

    [Fact]
    public void ProgressTween_StandsStillWhilePaused()
    {
        using var t = MainScene.Start();
        var hud = t.The<InGameUI>();
        bool done = false;
        hud.SetProgressBarValue(1f, () => done = true);
        t.Step(20);
        hud.Pause();
        // The value is taken one step after Pause, so only the steps after this one must leave the
        // bar still.
        t.Step();
        float frozen = hud.Progressbar!.Value;

        t.StepSeconds(3);

        Assert.Equal(frozen, hud.Progressbar.Value);
        Assert.False(done);
        t.The<PauseMenu>().Resume();
        // A third of a second had passed before the pause, so 1.1 seconds more covers the rest of
        // the tween.
        t.StepSeconds(1.1);
        Assert.True(done);
    }

    [Fact]
    public void CallPerfect_ShowsOnePopupAtATime_UnderTheAnchor_ForItsLifetime()
    {
        using var t = MainScene.Start();
        var hud = t.The<InGameUI>();
        var anchor = t.Named("Perfect Anchor");

        hud.CallPerfect();
        var popup = hud.CurrentPerfect!;
        Assert.NotNull(popup);
        Assert.Same(anchor.Transform, popup.Transform.Parent);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        Assert.Contains(popup.Name, PopupNames);
        t.StepSeconds(0.5);
        // A call while a popup is alive must neither replace it nor add a second one under the
        // anchor.
        hud.CallPerfect();
        Assert.Same(popup, hud.CurrentPerfect);
        Assert.Single(anchor.Transform.Children);

        // This makes 1.4 seconds since the first call, by which time the popup must be gone
        // despite the second call.
        t.StepSeconds(0.9);
        Assert.Null(hud.CurrentPerfect);
        Assert.Empty(anchor.Transform.Children);

        hud.CallPerfect();
        Assert.NotNull(hud.CurrentPerfect);
        Assert.NotSame(popup, hud.CurrentPerfect);
    }

    [Fact]
    public void CallPerfect_UnderReducedMotion_NeitherShakesNorPunches_AndDrawsTheSameRandomNumbers()
    {
        // Runs one popup from a fixed seed and returns its largest shift, its largest change of
        // scale and the next random number.
        static (float Moved, float Grown, float NextDraw) Popup(bool reduced)
        {
            using var t = MainScene.Start(seed: 5);
            Rookshot.Game.services.GameSettings.ReducedMotion = reduced;
            var hud = t.The<InGameUI>();
            hud.CallPerfect();
            var rect = (RectTransform)hud.CurrentPerfect!.Transform;
            var start = rect.AnchoredPosition;
            float moved = 0f, grown = 0f;
            for (int i = 0; i < 40; i++)
            {
                t.Step();
                // Keeps the peaks, because a shake or punch can be back at its starting value by
                // the last frame.
                moved = MathF.Max(moved, Vector2.Distance(start, rect.AnchoredPosition));
                grown = MathF.Max(grown, MathF.Abs(rect.LocalScale.X - 1f));
            }
            // Drawn after the popup has played: with equal seeds, the two runs agree here only if
            // both have left the generator at the same point.
            return (moved, grown, Rng.Range(0f, 1f));
        }

        var still = Popup(reduced: true);
        var lively = Popup(reduced: false);

        Assert.Equal((0f, 0f), (still.Moved, still.Grown));
        Assert.True(lively.Moved > 1f && lively.Grown > 0.05f, $"the popup moved {lively.Moved} and grew {lively.Grown}");
        // What the game draws next does not depend on the setting.
        Assert.Equal(lively.NextDraw, still.NextDraw);
    }

    [Fact]
    public void CallPerfect_DrawsTheTemplateUniformly()
    {
        using var t = MainScene.Start(seed: 3);
        var hud = t.The<InGameUI>();
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 60; i++)
        {
            hud.CallPerfect();
            var name = hud.CurrentPerfect!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
            // Lets the popup expire; otherwise the next CallPerfect would keep it and the same
            // name would be counted again.
            t.StepSeconds(1.4);
        }
        Assert.Equal(3, counts.Count);
        // An even split of 60 would be 20 each. The wide range allows for chance, and the fixed
        // seed makes the outcome repeatable.
        Assert.All(counts.Values, n => Assert.InRange(n, 8, 35));
    }

    [Fact]
    public void PauseAndRetryButtons_SitInTheTopCorners()
    {
        using var t = MainScene.Start();
        // Screen Y grows upward, so the top tenth of 960 runs from 864 to 960.
        var pause = t.Named("Pause Button").ScreenCenter();
        var retry = t.Named("Restart Button").ScreenCenter();

        // Viewport 540 × 960: both in the top tenth, at the left and right edges.
        Assert.InRange(pause.Y, 864f, 960f);
        Assert.InRange(retry.Y, 864f, 960f);
        Assert.InRange(pause.X, 440f, 540f);
        Assert.InRange(retry.X, 0f, 100f);
    }

    [Theory]
    [InlineData(3, 5, nameof(InGameButtons.NextLevel), 4, 4)]
    [InlineData(5, 5, nameof(InGameButtons.NextLevel), 6, 5)]      // read back clamped to the maximum
    [InlineData(1, 5, nameof(InGameButtons.PreviousLevel), 0, 1)]  // stores 0, reads 1
    public void LevelButtons_StepTheStoredLevel_AndRestartMain(int level, int max, string operation, int stored, int playing)
    {
        using var t = MainScene.Start(level, max);
        var buttons = t.The<InGameButtons>();
        // Held so that its end can show that Main was really rebuilt, not left running with
        // another level.
        var oldController = UIcontroller.Instance;

        buttons.Object.SendMessage(operation);
        // Reads the raw preference, because PlayerPrefsWrapper.Level would return the clamped
        // value: 5 rather than the stored 6 in the second case.
        Assert.Equal(stored, Prefs.GetInt("Level"));
        t.Step(2);

        Assert.False(oldController!.IsAlive);
        Assert.True(t.Runtime.Scenes.IsLoaded("Main"));
        Assert.Equal(new[] { "Level" + playing }, t.LevelScenes());
    }

    [Fact]
    public void LoadMainMenuScene_ReplacesEverySceneWithTheStartMenu()
    {
        using var t = MainScene.Start();
        InGameButtons.LoadMainMenuScene();
        t.Step();

        // Compares the whole list of loaded scenes, so a leftover Main or level scene fails it
        // too.
        Assert.Equal(["StartMenuScene"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name));
    }
}
