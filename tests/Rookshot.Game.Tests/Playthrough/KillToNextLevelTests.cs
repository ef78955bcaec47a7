/*
 * Plays a short level from the first kill to the next level, checking the HUD bar, win menu, saved
 * progress and analytics. Each test builds a folder with Folder(), opens a runtime on it, loads
 * Main and steps two frames so that the level and its LevelLoop are in play. Kills are then
 * reported straight to OnCrowKilled, with no shooting, and simulated time is stepped until the bar
 * and the win follow. Two tests put a FaultyDataFolder in front of an in-memory store to make
 * saving fail or stall.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Playthrough;

/// <summary>From the roster's kills to the next level, on the real main scene and a level with three plain crows.</summary>
public class KillToNextLevelTests
{
    /// <summary>
    /// Copies the real main scene beside a hand-written Level1, because the runtime reads its
    /// scenes from this one folder. Level2 holds just a marker object, enough to show that it was
    /// loaded. The caller must dispose the folder.
    /// </summary>
    private static FixtureFolder Folder()
    {
        var folder = new FixtureFolder();
        File.Copy(Path.Combine(RepoPaths.Scenes, "Main.scene.json"), Path.Combine(folder.Path, "Main.scene.json"));
        // Three children under "#crows" make each kill worth a third of the bar.
        folder.Scene("Level1", """
            [ { "id": "crows", "name": "Crows", "children": [ { "name": "Crow A" }, { "name": "Crow B" }, { "name": "Crow C" } ] },
              { "name": "Roster", "components": [ { "type": "LevelLoop", "_crowParentTransform": "#crows" } ] } ]
            """);
        folder.Levels("Level2");
        return folder;
    }

    [Fact]
    public void ThreeKills_FillTheBarInThirds_PopPraise_AndWinOneSecondAfterTheLast()
    {
        using var folder = Folder();
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        var roster = LevelLoop.Instance!;
        var hud = t.The<InGameUI>();
        // Copied to a list so that the kills below don't depend on the live child collection.
        var crows = t.Named("Crows").Transform.Children.ToList();

        for (int i = 0; i < 3; i++)
        {
            roster.OnCrowKilled(crows[i]);
            // Checked before any frame is stepped, so the praise must appear within the
            // OnCrowKilled call itself.
            if (i == 0) Assert.NotNull(hud.CurrentPerfect);
            t.StepSeconds(1.5);
            // Expected values are 1/3, 2/3 and 1, compared to five decimals.
            Assert.Equal((i + 1) / 3f, hud.Progressbar!.Value, 5);
        }
        // The third kill's bar arrived half a second ago: that is when the level was won.
        Assert.True(GameMonitor.Instance!.IsGameWinned);
        Assert.True(t.The<WinMenu>().IsOpened);
        Assert.Equal("1", t.Named("Won Level").GetComponent<Text>()!.Value);

        t.StepSeconds(0.3);
        // Tap plays three frames: press, release, and the one in which the requested level loads.
        t.Tap(t.Named("Next Level Button"));

        Assert.Equal(["Level2"], t.LevelScenes());
        // The HUD found before the win is still the one in use, so its bar must have been reset
        // for the new level.
        Assert.Equal(0f, hud.Progressbar!.Value);
        Assert.Equal(("2", "3"), (t.Named("Current Level Text").GetComponent<Text>()!.Value, t.Named("Next Level Text").GetComponent<Text>()!.Value));
    }

    [Fact]
    public void ProgressThatCannotBeSaved_TheGameGoesOn_SaysSoOnceOnScreenAndInTheLog_AndTheFileStaysAsItWas()
    {
        using var folder = Folder();
        var memory = new MemoryDataFolder();
        var faulty = new FaultyDataFolder(memory);
        using var t = GameWorld.Fixtures(folder, faulty: faulty);
        t.ExpectErrors();
        t.SetProgress(1, 1);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        // Baseline taken while writes still succeed; the fault is installed after it, so setup
        // can't trip it.
        var before = memory.ReadAllText("prefs.json");
        // Fails writes of the preferences alone; returning null lets other files through.
        faulty.WriteFault = p => p == "prefs.json" ? FaultyDataFolder.DiskFull() : null;

        foreach (var crow in t.Named("Crows").Transform.Children.ToList()) LevelLoop.Instance!.OnCrowKilled(crow);
        t.StepSeconds(1.5);
        Assert.True(t.The<WinMenu>().IsOpened);
        Assert.Equal(Runtime.ProgressNotSavedNotice, t.Runtime.Notice.Text);
        Assert.Contains(t.Runtime.Ui.GuiLabels, l => l.Text == Runtime.ProgressNotSavedNotice);
        t.Tap(t.Named("Next Level Button"));
        t.Step(2);

        Assert.Equal(["Level2"], t.LevelScenes());
        // Progress moves on in memory to level 2, while the file below keeps its old text.
        Assert.Equal(2, PlayerPrefsWrapper.Level);
        Assert.Equal(before, memory.ReadAllText("prefs.json"));
        Assert.Single(t.Log.Errors);
        Assert.StartsWith("progress is not being saved: ", t.Log.Errors.Single(), StringComparison.Ordinal);
        // The notice has already been up for a while, so one full default duration is enough for
        // it to expire, provided it isn't raised again.
        t.StepSeconds(ScreenNotice.DefaultSeconds);
        Assert.Null(t.Runtime.Notice.Text);
        Assert.DoesNotContain(t.Runtime.Ui.GuiLabels, l => l.Text == Runtime.ProgressNotSavedNotice);
    }

    [Fact]
    public void AWinsFinishReport_ReachesTheFileOnlyAfterTheProgressItReports_WhileTheFramesGoOn()
    {
        using var folder = Folder();
        var memory = new MemoryDataFolder();
        var faulty = new FaultyDataFolder(memory);
        using var t = GameWorld.Fixtures(folder, faulty: faulty);
        t.SetProgress(1, 1);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        var before = memory.ReadAllText(PrefsStore.FileName);
        // Starts unset, so a preferences write blocks until Set is called.
        using var diskIsSlow = new ManualResetEventSlim();
        string? prefsWhenReported = null;
        faulty.WriteFault = p =>
        {
            if (p == PrefsStore.FileName) diskIsSlow.Wait();
            // Captures what the preferences file holds at the moment the report is about to be
            // written, which is what proves the order of the two writes. A later report overwrites
            // the capture, so the last one counts.
            if (p == AnalyticsService.FilePath) prefsWhenReported = memory.ReadAllText(PrefsStore.FileName);
            return null;
        };

        try
        {
            foreach (var crow in t.Named("Crows").Transform.Children.ToList()) LevelLoop.Instance!.OnCrowKilled(crow);
            // Stepped by hand: the test's own stepping waits for the writes, and the progress is held up.
            for (int i = 0; i < 90 && !GameMonitor.Instance!.IsGameWinned; i++) t.Runtime.Step(TestRuntime.Frame);
            Assert.True(GameMonitor.Instance!.IsGameWinned);
            // Extra frames give the report time to be sent while the progress write is still
            // blocked.
            for (int i = 0; i < 5; i++) t.Runtime.Step(TestRuntime.Frame);
            Assert.Equal(before, memory.ReadAllText(PrefsStore.FileName));
            // The report was sent a frame after the win, and waits behind the progress.
            Assert.DoesNotContain("level_finish", memory.ReadAllText(AnalyticsService.FilePath), StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block because a failed assertion would otherwise leave the writer
            // blocked, and disposing the runtime could then wait on it.
            diskIsSlow.Set();
        }
        // Both writes must be finished before the files and the captured text are read.
        t.Runtime.Writes.Flush();

        var finish = t.Events().Last();
        Assert.Equal("level_finish", finish.GetProperty("event").GetString());
        Assert.Equal(2, finish.GetProperty("params").GetProperty("level_count").GetInt32());
        Assert.Contains("\"Level\": 2", prefsWhenReported, StringComparison.Ordinal);
        Assert.Equal((2, 2), (PlayerPrefsWrapper.Level, PlayerPrefsWrapper.MaxLevelReached));
    }

    [Fact]
    public void ALastKillDuringPause_WinsOnlyOnceTimeRunsAgain()
    {
        using var folder = Folder();
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        var roster = LevelLoop.Instance!;
        // All three kills land in the same frame and the pause follows before any step, so no bar
        // time has passed yet.
        foreach (var crow in t.Named("Crows").Transform.Children.ToList()) roster.OnCrowKilled(crow);
        t.The<InGameUI>().Pause();

        // Three seconds is well beyond the one-second delay, so a win timer that ignored the pause
        // would show here.
        t.StepSeconds(3);
        Assert.False(GameMonitor.Instance!.IsGameEnded);

        t.The<PauseMenu>().Resume();
        // Just over the one second that a win takes after the last kill.
        t.StepSeconds(1.1);
        Assert.True(GameMonitor.Instance!.IsGameWinned);
        Assert.Equal(2, PlayerPrefsWrapper.Level);  // one win, though three bars arrived
    }
}
