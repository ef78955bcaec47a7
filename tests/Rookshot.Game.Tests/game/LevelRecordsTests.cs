/*
 * Checks how a win's stars, shots and seconds are merged into the best values kept per level in
 * the preferences, and how damaged values read. LevelRecords works through the static Prefs of the
 * running TestRuntime, so each test keeps one alive from start to end. Record takes the keys made
 * by LevelRecords.For and returns the merged result with a flag for each part beaten, while Read
 * takes the level's name. More stars are better, but fewer shots and fewer seconds.
 */
using System.Text;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.game;

public sealed class LevelRecordsTests
{
    /// <summary>
    /// Puts raw JSON in place before a runtime exists, which lets a test start from values that
    /// Record would not write.
    /// </summary>
    private static MemoryDataFolder PrefsFile(string json)
    {
        var data = new MemoryDataFolder();
        data.WriteAtomically(PrefsStore.FileName, Encoding.UTF8.GetBytes(json));
        return data;
    }

    [Fact]
    public void AFirstWin_SetsEveryRecord_WithoutBeatingOne_AndLeavesTheProgressAlone()
    {
        using var t = new TestRuntime();
        // Progress kept in the same store, there to show that recording a win neither changes nor
        // removes it.
        Prefs.SetInt("Level", 4);
        Prefs.SetInt("MaxLevelReached", 6);

        var outcome = LevelRecords.Record(LevelRecords.For("Level3"), stars: 2, shots: 7, seconds: 31);

        Assert.Equal(new LevelRecords.Best(2, 7, 31), outcome.After);
        // Every part is new, yet none counts as beaten, because there was no earlier value to
        // beat.
        Assert.False(outcome.AnyBeaten);
        Assert.Equal(new LevelRecords.Best(2, 7, 31), LevelRecords.Read("Level3"));
        // The full key list is compared, so an unexpected extra entry fails the test too.
        Assert.Equal(
            ["BestShots.Level3", "BestTime.Level3", "Level", "MaxLevelReached", "Stars.Level3"],
            t.Runtime.Prefs.Entries.Select(e => e.Key));
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(6, Prefs.GetInt("MaxLevelReached"));
    }

    /// <summary>
    /// Each part is merged on its own. Against 2 stars, 6 shots and 20 s, a win with 1 star, 9
    /// shots and 12 s leaves 2, 6 and 12, with only the time beaten.
    /// </summary>
    public static TheoryData<int, int, int, LevelRecords.Best, bool, bool, bool> Wins() => new()
    {
        // stars, shots, seconds of the second win against a stored 2 stars, 6 shots, 20 s
        { 3, 4, 15, new(3, 4, 15), true, true, true },
        { 2, 6, 20, new(2, 6, 20), false, false, false }, // as good is not better
        { 1, 9, 30, new(2, 6, 20), false, false, false },
        { 1, 9, 12, new(2, 6, 12), false, false, true },  // slower to aim, quicker to finish
        { 2, 5, 25, new(2, 5, 20), false, true, false },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void ALaterWin_KeepsEachPartThatItBeats(int stars, int shots, int seconds, LevelRecords.Best after, bool starsBeaten, bool shotsBeaten, bool timeBeaten)
    {
        using var t = new TestRuntime();
        var keys = LevelRecords.For("Orchard");
        // The stored win that every row of the table is measured against.
        LevelRecords.Record(keys, 2, 6, 20);

        var outcome = LevelRecords.Record(keys, stars, shots, seconds);

        Assert.Equal(after, outcome.After);
        Assert.Equal((starsBeaten, shotsBeaten, timeBeaten), (outcome.StarsBeaten, outcome.ShotsBeaten, outcome.TimeBeaten));
        Assert.Equal(after, LevelRecords.Read("Orchard"));
    }

    [Fact]
    public void AWinWithoutAShot_RecordsNothing()
    {
        using var t = new TestRuntime();
        // Zero shots is what stops the recording: the 3 seconds would otherwise become a best time
        // that play could hardly beat.
        var outcome = LevelRecords.Record(LevelRecords.For("Level1"), stars: 0, shots: 0, seconds: 3);
        Assert.Equal(new LevelRecords.Best(null, null, null), outcome.After);
        Assert.False(outcome.AnyBeaten);
        Assert.Empty(t.Runtime.Prefs.Entries);
    }

    [Fact]
    public void DamagedRecords_ReadAsNone_EachToldOnce_AndCostNoOtherKey()
    {
        // Level1 has whole numbers out of range, Level2 has one value of the wrong type beside two
        // good ones, and Level3 simply lacks two entries.
        using var t = new TestRuntime(data: PrefsFile("""
            { "Level": 4, "MaxLevelReached": 5, "Stars.Level1": 7, "BestShots.Level1": 0, "BestTime.Level1": -3,
              "Stars.Level2": "three", "BestShots.Level2": 5, "BestTime.Level2": 40, "Stars.Level3": 2 }
            """));

        Assert.Equal(new LevelRecords.Best(null, null, null), LevelRecords.Read("Level1"));
        Assert.Equal(new LevelRecords.Best(null, 5, 40), LevelRecords.Read("Level2"));
        Assert.Equal(new LevelRecords.Best(2, null, null), LevelRecords.Read("Level3"));
        // Read again (the picker reads at every step): nothing more is told.
        LevelRecords.Read("Level1");
        // The Level2 line comes first although Level1 is read first: a wrong type is reported when
        // the file is loaded, a bad range when the record is read. Level3's missing entries are
        // normal and cause no line.
        Assert.Equal(
            [
                "prefs.json: \"Stars.Level2\" is \"three\", not a whole number; using its default (the file as it was is kept as prefs.json.bad)",
                "prefs.json: \"Stars.Level1\" is 7, outside 1..3; no record kept for it",
                "prefs.json: \"BestShots.Level1\" is 0, outside 1 and up; no record kept for it",
                "prefs.json: \"BestTime.Level1\" is -3, outside 0 and up; no record kept for it",
            ],
            t.Log.Texts);
        Assert.Equal(4, PlayerPrefsWrapper.Level);
        Assert.Equal(5, PlayerPrefsWrapper.MaxLevelReached);

        // The next win writes over the damage, and it beats nothing that was not there.
        var outcome = LevelRecords.Record(LevelRecords.For("Level1"), 3, 4, 9);
        // A damaged value counts as no record, so the stored 7 stars and -3 seconds are not
        // compared with the new win.
        Assert.False(outcome.AnyBeaten);
        Assert.Equal(new LevelRecords.Best(3, 4, 9), LevelRecords.Read("Level1"));
        // Still the same four lines, since the values just written are in range and read back
        // silently.
        Assert.Equal(4, t.Log.Texts.Count());
    }
}
