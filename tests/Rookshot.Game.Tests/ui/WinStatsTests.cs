using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public class WinStatsTests
{
    /// <summary>Level1 from the main scene, with two shells fired into the sky and the level won after about <paramref name="seconds"/>.</summary>
    private static TestRuntime WinLevel1(double seconds, int? record)
    {
        var t = MainScene.Start();
        if (record is { } r) Prefs.SetInt("BestShots.Level1", r);
        for (int i = 0; i < 2; i++)
        {
            t.Input.Tap(t.FrameCount + 1, 270f, 760f);
            t.StepSeconds(0.5);
        }
        t.StepSeconds(seconds - 1.0 - 2.0 / 60.0);
        GameMonitor.Instance!.Win();
        t.Step(2);
        return t;
    }

    [Theory]
    [InlineData(null, false, 2)] // the first win sets the record: nothing was beaten
    [InlineData(3, true, 2)]     // fewer shots than before
    [InlineData(2, false, 2)]    // as many
    [InlineData(1, false, 1)]    // more
    public void WinPanel_ShowsShotsAndWholeSeconds_AndBestOnlyWhenTheRecordIsBeaten(int? record, bool best, int stored)
    {
        using var t = WinLevel1(12.4, record);
        Assert.True(t.The<WinMenu>().IsOpened);
        Assert.Equal("2 shots   12 s", t.Named("Win Stats Text").GetComponent<Text>()!.Value);
        Assert.Equal(best, t.Named("Win Stats Best").ActiveSelf);
        Assert.Equal(stored, Prefs.GetInt("BestShots.Level1"));
    }

    [Fact]
    public void AWinWithoutAShot_SetsNoRecord()
    {
        using var t = MainScene.Start();
        GameMonitor.Instance!.Win();
        t.Step(2);
        Assert.Equal("0 shots   0 s", t.Named("Win Stats Text").GetComponent<Text>()!.Value);
        Assert.False(Prefs.HasKey("BestShots.Level1"));
    }
}
