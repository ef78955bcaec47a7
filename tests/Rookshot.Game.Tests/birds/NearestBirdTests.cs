/*
 * Checks the roster's nearest-bird query on levels of two crows: how a tie is settled, and how a
 * reported kill changes the answer while the crow's object still stands. Each test starts its own
 * level, and the roster and birds are then reached through BirdLevel's static members.
 */
using System.Numerics;

namespace Rookshot.Game.Tests.birds;

public class NearestBirdTests
{
    [Theory]
    [InlineData("A", "B", "A")]
    [InlineData("B", "A", "B")]
    public void EqualDistances_TheEarlierChildWins(string first, string second, string expected)
    {
        using var level = BirdLevel.Start(BirdLevel.Crow(first, new Vector3(-3f, 0f, 10f)) + "," + BirdLevel.Crow(second, new Vector3(3f, 0f, 10f)));

        // The point is 3 to the side of each crow and 5 above it, so both distances are the square
        // root of 34 and only the order of the children can decide.
        var nearest = BirdLevel.Roster.GetNearestBirdTransform(new Vector3(0f, 5f, 10f));

        Assert.Equal(expected, nearest!.Object.Name);
    }

    [Fact]
    public void AKilledCrow_LeavesTheQueries_AtOnce_AndAnEmptyRosterGivesNone()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", new Vector3(0f, 0f, 5f)) + "," + BirdLevel.Crow("B", new Vector3(0f, 0f, 20f)));
        var from = new Vector3(0f, 0f, 4f);
        var a = BirdLevel.Bird("A");
        Assert.Equal("A", BirdLevel.Roster.GetNearestBirdTransform(from)!.Object.Name);

        // Reported, still standing: its object goes only at the end of the frame.
        BirdLevel.Roster.OnCrowKilled(a.Transform);
        Assert.True(a.IsAlive);
        Assert.Equal("B", BirdLevel.Roster.GetNearestBirdTransform(from)!.Object.Name);

        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("B").Transform);
        // Clearing here leaves the query below as the one source of the compared log line.
        level.T.Log.Clear();
        Assert.Null(BirdLevel.Roster.GetNearestBirdTransform(from));
        Assert.Equal(["OBJECT LIST TO FIND NEAREST IS EMPTY!"], level.T.Log.Texts);
    }
}
