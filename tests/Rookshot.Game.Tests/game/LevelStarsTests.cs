/*
 * Checks how many stars a number of shots earns against a level's crows, first by calling
 * LevelStars.Earned directly and then through a loaded LevelLoop that takes its limits from the
 * scene. Up to crows plus the three-star spare earns three stars, the two-star spare extends that
 * limit for two, anything beyond earns one, and no shots earn none.
 */
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.game;

public sealed class LevelStarsTests
{
    [Theory]
    // shots, crows, stars with the usual limits
    [InlineData(0, 3, 0)]   // the debug key's win: nothing earned
    [InlineData(-1, 3, 0)]
    [InlineData(1, 3, 3)]
    [InlineData(3, 3, 3)]   // one shot a crow
    [InlineData(4, 3, 2)]
    [InlineData(5, 3, 2)]   // two spare
    [InlineData(6, 3, 1)]
    [InlineData(40, 3, 1)]
    [InlineData(1, 0, 2)]   // a level with no crows counted still grades a shot
    [InlineData(int.MaxValue, int.MaxValue, 3)]
    public void Earned_GradesShotsAgainstTheCrows(int shots, int crows, int stars) =>
        Assert.Equal(stars, LevelStars.Earned(shots, crows));

    /// <summary>
    /// The two spares add up. With 5 crows and spares 1 and 2, three stars reach to 6 shots and two
    /// stars to 5 + 1 + 2 = 8, so the ninth shot drops to one.
    /// </summary>
    [Theory]
    // shots, crows, spare for three, spare for two, stars
    [InlineData(6, 5, 1, 2, 3)]
    [InlineData(7, 5, 1, 2, 2)]
    [InlineData(8, 5, 1, 2, 2)]
    [InlineData(9, 5, 1, 2, 1)]
    [InlineData(6, 5, 0, 0, 1)]   // no two-star band: three or one
    [InlineData(5, 5, 0, 0, 3)]
    [InlineData(int.MaxValue, int.MaxValue, 100, 100, 3)] // no wrap past the largest integer
    public void Earned_FollowsTheLevelsOwnLimits(int shots, int crows, int three, int two, int stars) =>
        Assert.Equal(stars, LevelStars.Earned(shots, crows, three, two));

    /// <summary>
    /// The roster text is appended inside the LevelLoop component and must start with a comma. The
    /// two children of Crows are the level's crows, so gradings here start from 2.
    /// </summary>
    private static string Level(string roster) => $$"""
        [ { "id": "crows", "name": "Crows", "children": [ { "name": "A" }, { "name": "B" } ] },
          { "name": "Bird Roster", "components": [ { "type": "LevelLoop", "_crowParentTransform": "#crows"{{roster}} } ] } ]
        """;

    [Fact]
    public void ALevel_CanAskForOtherLimits_InItsRoster()
    {
        using var folder = new FixtureFolder().Scene("Strict", Level(""", "_threeStarSpareShots": 1, "_twoStarSpareShots": 0""")).Scene("Usual", Level(""));
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Strict", LoadMode.Single);
        t.Step(2);
        var strict = LevelLoop.Instance!;
        // With spares 1 and 0, three stars reach to 2 + 1 = 3 shots and no two-star band follows,
        // so 4 shots earn one.
        Assert.Equal([3, 3, 1], [strict.StarsFor(2), strict.StarsFor(3), strict.StarsFor(4)]);

        t.Runtime.Scenes.Load("Usual", LoadMode.Single);
        t.Step(2);
        // Fetched again, because loading a scene in Single mode replaces the roster held in the
        // earlier variable.
        var usual = LevelLoop.Instance!;
        Assert.Equal([3, 2, 2, 1], [usual.StarsFor(2), usual.StarsFor(3), usual.StarsFor(4), usual.StarsFor(5)]);
    }

    /// <summary>
    /// Each value lies just one outside the allowed range of 0 to 100, one at either end.
    /// </summary>
    [Theory]
    [InlineData("_threeStarSpareShots", -1)]
    [InlineData("_twoStarSpareShots", 101)]
    public void ALimitOutOfRange_IsRefusedByTheReader_NamingTheField(string field, int value)
    {
        using var folder = new FixtureFolder().Scene("Broken", Level($", \"{field}\": {value}"));
        using var t = GameWorld.Fixtures(folder);
        var e = Assert.IsType<SceneFormatException>(Assert.ThrowsAny<SceneException>(() => t.Runtime.Scenes.Load("Broken")));
        // The path leads to the second object, Bird Roster, and its first component, so the
        // message points at the exact field to correct.
        Assert.Contains($"$.objects[1].components[0].{field}", e.Message);
        Assert.Contains("must be at least 0 and at most 100", e.Message);
    }
}
