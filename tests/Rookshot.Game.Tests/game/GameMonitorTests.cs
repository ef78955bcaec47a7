/*
 * Runs the main flow scene and drives its GameMonitor through wins, failures, pauses, reloads and
 * debug keys, checking the stored progress, the time scale and the level_finish events. Start
 * stores the progress, loads the scene and steps two frames before it hands out the monitor, so
 * tests begin with a level already under way. The folder and runtime it returns belong to the
 * test, which disposes them through nested using statements.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

public class GameMonitorTests
{
    /// <summary>
    /// The caller must dispose the runtime before the folder. The monitor is the scene's own
    /// instance and needs no disposal.
    /// </summary>
    private static (FixtureFolder Folder, TestRuntime T, GameMonitor Monitor) Start(int level = 1, int max = 1, bool debug = false)
    {
        var folder = FlowScenes.Write();
        var t = GameWorld.Fixtures(folder, debug: debug);
        // Stored before the scene loads, so the monitor's first frames already see this progress.
        t.SetProgress(level, max);
        t.Runtime.Scenes.Load(FlowScenes.Main, LoadMode.Single);
        t.Step(2);
        return (folder, t, GameMonitor.Instance!);
    }

    /// <summary>
    /// Counts over the whole life of the runtime: a reload does not reset it, so a second finished
    /// round gives 2.
    /// </summary>
    private static int Finishes(TestRuntime t) => t.Events().Count(e => e.GetProperty("event").GetString() == "level_finish");

    /// <summary>
    /// Level and maximum each go up by one from their own value: 2 and 6 become 3 and 7, so the
    /// level is not pulled up to the maximum.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 5, 5)]
    [InlineData(2, 6, 3, 7)]  // after a progress reset the maximum keeps climbing
    [InlineData(-5, -5, 2, 2)]  // a hand-edited maximum below 1 counts from 1
    public void Win_RaisesTheMaximumThenTheLevel(int level, int max, int levelAfter, int maxAfter)
    {
        var (folder, t, monitor) = Start(level, max);
        using (folder)
        using (t)
        {
            monitor.Win();

            Assert.True(monitor.IsGameEnded);
            Assert.True(monitor.IsGameWinned);
            Assert.Equal(levelAfter, PlayerPrefsWrapper.Level);
            Assert.Equal(maxAfter, PlayerPrefsWrapper.MaxLevelReached);
        }
    }

    [Theory]
    [InlineData("win win")]
    [InlineData("win fail")]
    [InlineData("fail win")]
    [InlineData("fail fail")]
    public void OnlyTheFirstEnd_CountsUntilReload(string calls)
    {
        var (folder, t, monitor) = Start(3, 3);
        using (folder)
        using (t)
        {
            var order = calls.Split(' ');
            Call(monitor, order[0]);
            // Snapshot after the first end; the second call has to leave all three values as they
            // are, whichever way it ends.
            int level = PlayerPrefsWrapper.Level, max = PlayerPrefsWrapper.MaxLevelReached;
            bool won = monitor.IsGameWinned;

            Call(monitor, order[1]);
            // Steps on before counting, so that a second event sent a frame late would be caught
            // too.
            t.Step(2);

            Assert.Equal(1, Finishes(t));
            Assert.Equal((level, max, won), (PlayerPrefsWrapper.Level, PlayerPrefsWrapper.MaxLevelReached, monitor.IsGameWinned));
            // A failure is reported as "lose", not under the method's name. The last event must
            // still be the one from the first call.
            Assert.Equal(order[0] == "win" ? "win" : "lose", t.Events().Last().GetProperty("params").GetProperty("result").GetString());

            // Reload clears both flags and with them the block on further ends, so the next win is
            // counted as the second finish.
            monitor.Reload();
            Assert.False(monitor.IsGameEnded || monitor.IsGameWinned);
            monitor.Win();
            t.Step();
            Assert.Equal(2, Finishes(t));
        }
    }

    /// <summary>
    /// Any word but "win" counts as a failure, so a misspelt case would silently test Fail.
    /// </summary>
    private static void Call(GameMonitor monitor, string what)
    {
        if (what == "win") monitor.Win();
        else monitor.Fail();
    }

    [Fact]
    public void Fail_LeavesTheLevelAlone()
    {
        var (folder, t, monitor) = Start(3, 5);
        using (folder)
        using (t)
        {
            monitor.Fail();

            Assert.True(monitor.IsGameEnded);
            Assert.False(monitor.IsGameWinned);
            Assert.Equal((3, 5), (PlayerPrefsWrapper.Level, PlayerPrefsWrapper.MaxLevelReached));
        }
    }

    [Fact]
    public void FirstFrame_SetsTimeScaleOne_AndLogsTheLevel()
    {
        using var folder = FlowScenes.Write();
        using var t = GameWorld.Fixtures(folder);
        t.SetProgress(6, 9);
        // Starts from a stopped clock, so the 1 asserted below can only have been set while the
        // scene loaded or ran its first frame.
        Time.Scale = 0f;
        t.Runtime.Scenes.Load(FlowScenes.Main, LoadMode.Single);
        t.Step();

        Assert.Equal(1f, Time.Scale);
        Assert.Contains("CURRENT LEVEL: 6", t.Log.Texts);
    }

    [Fact]
    public void SpentTime_StandsStillWhilePaused_AndReloadKeepsTheTimeScale()
    {
        var (folder, t, monitor) = Start();
        using (folder)
        using (t)
        {
            monitor.Pause();
            Assert.True(monitor.IsOnPause);
            t.Step();  // the frame the scale changes in still runs at the old scale
            float before = monitor.SpentTime;
            t.Step(30);
            Assert.Equal(before, monitor.SpentTime);

            // Reload ends the pause and zeroes the spent time but leaves the scale at 0. A caller
            // that reloads from a pause must therefore still call UnPause to get time moving.
            monitor.Reload();
            Assert.False(monitor.IsOnPause);
            Assert.Equal(0f, Time.Scale);
            Assert.Equal(0f, monitor.SpentTime);

            monitor.UnPause();
            Assert.Equal(1f, Time.Scale);
            t.Step(2);
            // Counts from the zero set by Reload: two frames' worth, compared to five decimals
            // because the time is a float.
            Assert.Equal(2 * TestRuntime.Frame, monitor.SpentTime, 5);
        }
    }

    // On the desktop a stray key must neither reset the progress nor win a level unplayed: the
    // debug keys only act when the program runs with --debug.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpaceKey_ResetsTheLevelToOne_OnlyInDebugRuns(bool debug)
    {
        var (folder, t, monitor) = Start(5, 8, debug);
        using (folder)
        using (t)
        {
            // Scheduled for the coming frame, which the next step runs.
            t.Input.PressKey(t.FrameCount + 1, Key.Space);
            t.Step();

            Assert.Equal(debug ? 1 : 5, PlayerPrefsWrapper.Level);
            // The reset touches the level alone; the maximum stays 8 in both runs.
            Assert.Equal(8, PlayerPrefsWrapper.MaxLevelReached);
            Assert.Equal(debug, t.Log.Texts.Contains("Level prefs reloaded, now current level is: 1"));
            Assert.False(monitor.IsGameEnded);
        }
    }

    /// <summary>
    /// With debug on, W wins and moves level 2 to 3, while F ends the level as lost and leaves it
    /// at 2. Without debug neither key ends anything.
    /// </summary>
    [Theory]
    [InlineData(Key.W, true, true, true, 3)]
    [InlineData(Key.W, false, false, false, 2)]
    [InlineData(Key.F, true, true, false, 2)]
    [InlineData(Key.F, false, false, false, 2)]
    public void WAndFKeys_EndTheLevel_OnlyInDebugRuns(Key key, bool debug, bool ended, bool won, int levelAfter)
    {
        var (folder, t, monitor) = Start(2, 2, debug);
        using (folder)
        using (t)
        {
            t.Input.PressKey(t.FrameCount + 1, key);
            t.Step(2);

            Assert.Equal((ended, won), (monitor.IsGameEnded, monitor.IsGameWinned));
            Assert.Equal(levelAfter, PlayerPrefsWrapper.Level);
            Assert.Equal(ended ? 1 : 0, Finishes(t));
        }
    }

    [Fact]
    public void ASecondMonitor_DestroysItsOwnObject()
    {
        var (folder, t, monitor) = Start();
        using (folder)
        using (t)
        {
            var extra = new SceneObject("Extra");
            // Shows that the whole object goes, not just the surplus monitor: this component was
            // there first and must die with it.
            var keep = extra.AddComponent<LevelSystem>();
            var second = extra.AddComponent<GameMonitor>();

            // No step is run in between, so the object has to be dead as soon as AddComponent
            // returns.
            Assert.False(extra.IsAlive);
            Assert.False(keep.IsAlive);
            Assert.Same(monitor, GameMonitor.Instance);
            _ = second;
        }
    }
}
