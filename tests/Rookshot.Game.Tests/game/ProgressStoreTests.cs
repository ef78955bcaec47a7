/*
 * Checks how saved progress is read and written, and which level configuration follows from it.
 * Each test opens a fresh world, puts numbers in through Prefs, SetProgress or the setters of
 * PlayerPrefsWrapper, and reads them back through the wrapper or LevelConfig. The limits apply on
 * reading only, so the raw number stays visible through Prefs.
 */
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.game;

public class ProgressStoreTests
{
    [Theory]
    [InlineData(null, null, 1, 1)]     // nothing stored
    [InlineData(0, null, 1, 1)]
    [InlineData(-7, 5, 1, 5)]
    [InlineData(9, 5, 5, 5)]          // above the highest level reached
    [InlineData(3, 0, 1, 1)]          // a maximum below 1 reads as 1, and the level with it
    [InlineData(-2, 0, 1, 1)]
    [InlineData(-5, -5, 1, 1)]
    [InlineData(12, 12, 12, 12)]
    [InlineData(13, 12, 12, 12)]
    public void Level_ReadsClampedIntoOneToMaxLevelReached(int? storedLevel, int? storedMax, int expectedLevel, int expectedMax)
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        if (storedLevel is { } l) Prefs.SetInt("Level", l);
        if (storedMax is { } m) Prefs.SetInt("MaxLevelReached", m);

        // Reading repeatedly must give the same answer, and lets the count below catch a message
        // logged on every read instead of once.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expectedLevel, PlayerPrefsWrapper.Level);
            Assert.Equal(expectedMax, PlayerPrefsWrapper.MaxLevelReached);
        }
        // A stored level below 1 is stepping down at level 1, on purpose: silent. A maximum below 1 is told once.
        var told = t.Log.Lines.Where(l => l.Text.Contains("MaxLevelReached", StringComparison.Ordinal)).ToList();
        // With nothing stored, the comparison of null with 1 is false, so no line is expected; 0
        // and -5 expect one.
        Assert.Equal(storedMax < 1 ? 1 : 0, told.Count);
        if (storedMax < 1) Assert.Contains($"is {storedMax}, below 1", told[0].Text, StringComparison.Ordinal);
        Assert.Equal(told.Count, t.Log.Lines.Count);
    }

    [Fact]
    public void Writes_StoreTheValueUnclamped_AndPersistInThePrefsFile()
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        PlayerPrefsWrapper.MaxLevelReached = 4;
        PlayerPrefsWrapper.Level = 40;

        Assert.Equal(40, Prefs.GetInt("Level"));
        // The raw 40 is still stored, but the maximum of 4 set above limits what the wrapper
        // returns.
        Assert.Equal(4, PlayerPrefsWrapper.Level);
        t.Runtime.Writes.Flush();
        Assert.Contains("\"Level\": 40", t.Data.ReadAllText(PrefsStore.FileName), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 10, 1, 2)]
    [InlineData(8, 15, 1, 3)]
    [InlineData(12, 20, 2, 3)]
    [InlineData(16, 25, 2, 4)]
    [InlineData(20, 30, 3, 4)]
    [InlineData(25, 40, 4, 5)]
    [InlineData(40, 40, 4, 5)]  // past the table: the last entry
    public void GetCurrentConfig_GivesTheEntryOfTheCurrentLevel(int level, int food, int min, int max)
    {
        using var t = GameWorld.Fixtures(new FixtureFolder());
        // The level doubles as its own maximum, so the read limit cannot lower it: 40 stays 40 and
        // runs past the 25 entries.
        t.SetProgress(level, level);

        var config = LevelConfig.GetCurrentConfig();

        Assert.Equal(food, config.RemainingFood);
        Assert.Equal(new[] { min, max }, config.MaxFoodPerThrow);
        Assert.Equal(25, LevelConfig.LvlConfig.Count);
    }
}
