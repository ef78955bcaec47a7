using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.ui;

namespace Rookshot.Game.Tests.birds;

/// <summary>
/// The bar's tween lives on the HUD in the main scene and outlives the level it moved for: its
/// arrival must not win a level that has been restarted or replaced in the meantime.
/// </summary>
public class WinGuardTests
{
    /// <summary>Runs an action from its per-frame hook in one given frame, as a button or a key would.</summary>
    private sealed class ActInFrame : Behaviour
    {
        public long Frame;
        public Action? Act;

        protected override void OnUpdate()
        {
            if (Runtime!.Clock.FrameCount == Frame) Act?.Invoke();
        }
    }

    private static readonly Vector3 s_a = new(0f, 0f, 10f);
    private static readonly Vector3 s_b = new(3f, 0f, 10f);

    private static bool Won => GameMonitor.Instance!.IsGameWinned;

    private static void Restart() => UIcontroller.Instance!.InGameUI!.Restart();

    [Fact]
    public void ARestartHalfASecondAfterTheLastKill_WinsNothing_AndTheLevelStartsAfresh()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_a));
        var old = BirdLevel.Roster;
        old.OnCrowKilled(BirdLevel.Bird("A").Transform);
        level.T.StepSeconds(0.5);

        Restart();
        level.T.StepSeconds(1.5);

        Assert.False(Won);
        Assert.Equal(1, PlayerPrefsWrapper.Level);
        Assert.False(old.IsAlive);
        Assert.NotSame(old, LevelLoop.Instance);
        Assert.Equal(1, LevelLoop.Instance!.BirdsLeft);
        Assert.True(level.T.Runtime.Scenes.IsLoaded("Level1"));
    }

    [Fact]
    public void ARestartAskedInTheFrameTheBarArrives_WinsNothing()
    {
        long arrival;
        using (var control = BirdLevel.Start(BirdLevel.Crow("A", s_a)))
        {
            BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("A").Transform);
            control.T.StepUntil(() => Won, 90);
            arrival = control.T.FrameCount;
        }

        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_a));
        var button = new SceneObject("Restart button").AddComponent<ActInFrame>();
        button.Frame = arrival;
        button.Act = Restart;
        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("A").Transform);

        level.T.StepUntil(() => level.T.FrameCount == arrival, 90);
        Assert.False(Won);
        level.T.StepSeconds(1.0);
        Assert.False(Won);
        Assert.Equal(1, PlayerPrefsWrapper.Level);
    }

    [Fact]
    public void NextLevelPressedBeforeTheLastBarArrives_DoesNotWinTheNextLevel()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_a) + "," + BirdLevel.Crow("B", s_b),
            moreLevels: [BirdLevel.Crow("C", s_a)]);
        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("A").Transform);
        level.T.StepSeconds(0.25);
        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("B").Transform);

        // The first kill's bar arrives with no crow left: won. The second's is 0.25 s behind it.
        level.T.StepUntil(() => Won, 90);
        Assert.Equal(2, PlayerPrefsWrapper.Level);
        UIcontroller.Instance!.WinMenu!.NextLevel();
        level.T.StepSeconds(1.0);

        Assert.True(level.T.Runtime.Scenes.IsLoaded("Level2"));
        Assert.False(level.T.Runtime.Scenes.IsLoaded("Level1"));
        Assert.False(Won);
        Assert.Equal(2, PlayerPrefsWrapper.Level);
        Assert.Equal(1, LevelLoop.Instance!.BirdsLeft);
    }
}
