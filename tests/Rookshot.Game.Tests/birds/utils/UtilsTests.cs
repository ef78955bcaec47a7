/*
 * Pins down the helpers for weighted draws, splitting a number into pieces, random and parsed enum
 * values, and the centre, radius and nearest queries over scene objects. Exact cases feed a chosen
 * draw straight to Pick, while the random ones count many draws and accept a range. Tests that
 * draw numbers, create objects or read the log first build a runtime through World, whereas Pick
 * and the enum parsing run without one.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.birds.utils;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.birds.utils;

public class UtilsTests
{
    private static TestRuntime World(int seed = 1) => GameWorld.Fixtures(new FixtureFolder(), seed: seed);

    /// <summary>
    /// Values are named by position, so weights 1 and 3 give "a" with 1 and "b" with 3.
    /// </summary>
    private static List<ChancedPair<string>> Pairs(params float[] weights) =>
        weights.Select((w, i) => new ChancedPair<string>(w, ((char)('a' + i)).ToString())).ToList();

    /// <summary>
    /// Objects lie on the x axis, so the distance from the origin is simply the absolute value of
    /// x.
    /// </summary>
    private static SceneObject At(string name, float x, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        o.SetActive(active);
        return o;
    }

    // ---- weighted choice ----

    [Theory]
    [InlineData(new[] { 1f, 3f }, 0f, "a")]
    [InlineData(new[] { 1f, 3f }, 1f, "a")]          // on the boundary: the earlier pair
    [InlineData(new[] { 1f, 3f }, 1.0001f, "b")]
    [InlineData(new[] { 1f, 3f }, 4f, "b")]
    [InlineData(new[] { 0f, 2f }, 0f, "a")]          // weight 0 first: only a draw of exactly 0
    [InlineData(new[] { 0f, 2f }, 1e-6f, "b")]
    [InlineData(new[] { 2f, 0f }, 2f, "a")]          // weight 0 after a positive one: never
    [InlineData(new[] { 0f, 0f, 0f }, 0f, "a")]      // all weights 0: the first
    public void AWeightedDraw_FallsOnThePairItLandsIn(float[] weights, float r, string expected)
    {
        // The draw is measured against the running sum of the weights: with 1 and 3, "a" takes 0
        // to 1 inclusive and "b" the rest up to 4. A zero weight adds no width, so it can win only
        // when the draw equals the sum reached before it and no earlier pair has taken that draw.
        Assert.Equal(expected, Utils.Pick(Pairs(weights), r));
    }

    [Fact]
    public void AnEmptyList_GivesTheDefault()
    {
        using var t = World();
        Assert.Equal(0, Utils.GetRandomObject(new List<ChancedPair<int>>()));
        Assert.Null(Utils.GetRandomObject(new List<ChancedPair<string>>()));
    }

    [Fact]
    public void WeightsOneAndThree_AreDrawnAboutOneInFourAndThreeInFour()
    {
        using var t = World();
        var pairs = Pairs(1f, 3f);
        int a = Enumerable.Range(0, 8000).Count(_ => Utils.GetRandomObject(pairs) == "a");
        // A quarter of 8000 is 2000; the margin of 200 is about five standard deviations, so a
        // correct draw should stay well inside it.
        Assert.InRange(a, 1800, 2200);
    }

    // ---- dividing a number into pieces ----

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-5, new int[0])]
    [InlineData(10, new[] { 3, 3, 3, 1 })]
    [InlineData(6, new[] { 3, 3 })]
    [InlineData(2, new[] { 2 })]
    public void ANumberDividedByOneChance_GivesItsPieces(int number, int[] pieces)
    {
        using var t = World();
        // With 3 as the only piece, 10 gives three whole pieces and a last one cut to the
        // remaining 1, while 6 leaves no remainder and must not gain a zero piece. Zero and
        // negative numbers give no pieces.
        Assert.Equal(pieces, Utils.DivideIntNumberToPieces(number, [new ChancedPair<int>(1f, 3)]));
    }

    [Fact]
    public void PiecesOfMixedChances_AddUpToTheNumber_AllButTheLastDrawnWhole()
    {
        using var t = World();
        var chances = new List<ChancedPair<int>> { new(1f, 2), new(2f, 5), new(0.5f, 9) };
        for (int number = 1; number < 200; number++)
        {
            var pieces = Utils.DivideIntNumberToPieces(number, chances);
            Assert.Equal(number, pieces.Sum());
            Assert.All(pieces.SkipLast(1), p => Assert.Contains(p, new[] { 2, 5, 9 }));
            // The last piece may be cut down to what is left, so it need not be one of the
            // chances' values, but it is never zero or above the largest of them.
            Assert.InRange(pieces[^1], 1, 9);
        }
    }

    /// <summary>
    /// No value at all, only a zero, and a usable 3 beside a negative: the last shows that one bad
    /// value spoils the list, since a piece below 1 does not bring the remainder closer to zero.
    /// </summary>
    public static TheoryData<List<ChancedPair<int>>> ChancesThatCannotDivide => new()
    {
        new List<ChancedPair<int>>(),
        new List<ChancedPair<int>> { new(1f, 0) },
        new List<ChancedPair<int>> { new(1f, 3), new(1f, -2) },
    };

    [Theory]
    [MemberData(nameof(ChancesThatCannotDivide))]
    public void ChancesWithoutAValueOfAtLeastOne_AreRefused_InsteadOfLoopingForEver(List<ChancedPair<int>> chances)
    {
        using var t = World();
        Assert.Throws<ArgumentException>(() => Utils.DivideIntNumberToPieces(10, chances));
        // With nothing to divide, even unusable chances are accepted and the result is empty.
        Assert.Empty(Utils.DivideIntNumberToPieces(0, chances));
    }

    // ---- enums ----

    [Fact]
    public void ARandomAnimation_IsEachOfTheSixAboutEquallyOften()
    {
        using var t = World();
        var counts = Enumerable.Range(0, 6000).GroupBy(_ => Utils.GetRandomEnumValue<Animations>()).ToDictionary(g => g.Key, g => g.Count());
        // Comparing the sorted keys proves that no member is left out; the counts are then held
        // within 150 of the expected 1000 each.
        Assert.Equal(Enum.GetValues<Animations>().Order(), counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    // Crows prepare the table while their level is built: that must not use up a random number.
    [Fact]
    public void PreparingAnEnumsValues_DrawsNoRandomNumber()
    {
        using var t = World();
        Rng.Reset(11);
        // The float drawn after the enum value exposes the generator's position: had preparing the
        // table used up a number, the second pair would be shifted against this one.
        var expected = (Utils.GetRandomEnumValue<Animations>(), Rng.Range(0f, 1f));
        Rng.Reset(11);

        Utils.PrepareEnumValues<Animations>();

        Assert.Equal(expected, (Utils.GetRandomEnumValue<Animations>(), Rng.Range(0f, 1f)));
    }

    [Fact]
    public void ARandomValueOfATypeThatIsNoEnum_IsAnArgumentError()
    {
        using var t = World();
        var e = Assert.Throws<ArgumentException>(() => Utils.GetRandomEnumValue<int>());
        Assert.Contains("must be an enumeration", e.Message);
    }

    [Theory]
    [InlineData("peck", Animations.peck, Animations.peck)]
    [InlineData("Idle", Animations.Idle, Animations.Idle)]
    [InlineData("Peck", null, Animations.sing)]      // names are case-sensitive
    [InlineData("", null, Animations.sing)]
    [InlineData("walk", null, Animations.sing)]
    public void REnum_ParsesMemberNames_AndTheDefaultTakesAnyFailure(string text, Animations? parsed, Animations withDefault)
    {
        // A null in the parsed column marks text that must throw when no default is given.
        if (parsed is { } p) Assert.Equal(p, REnum.Parse<Animations>(text));
        else Assert.Throws<ArgumentException>(() => REnum.Parse<Animations>(text));
        Assert.Equal(withDefault, REnum.Parse(text, Animations.sing));
    }

    // ---- centre, radius and nearest ----

    [Fact]
    public void TheCentre_IsTheMiddleOfTheBoxAroundTheActiveEntries_GrownFromTheFirst()
    {
        using var t = World();
        // The box runs from 0 to 4, so its middle is 2; an average of the positions would give
        // 5/3.
        Assert.Equal(new Vector3(2f, 0f, 0f), Utils.GetGeometicCenterOfObjects([At("a", 0f), At("b", 4f), At("c", 1f)]));
        // The inactive first entry still starts the box at 10, and the active ones stretch it to
        // 0, giving 5. Without the first entry the middle would be 1.
        Assert.Equal(new Vector3(5f, 0f, 0f), Utils.GetGeometicCenterOfObjects([At("first", 10f, active: false), At("b", 0f), At("c", 2f)]));
        Assert.Equal(new Vector3(7f, 0f, 0f), Utils.GetGeometicCenterOfObjects([At("alone", 7f, active: false)]));
        Assert.Equal(Vector3.Zero, Utils.GetGeometicCenterOfObjects([]));
        Assert.Equal(["LIST IS EMPTY"], t.Log.Texts);
    }

    [Fact]
    public void TheRadius_KeepsEntriesStrictlyInside_InListOrder()
    {
        using var t = World();
        var near = At("near", 1f);
        var edge = At("edge", 2f);
        var nearer = At("nearer", -0.5f);

        // The object at exactly 2 is left out, and the result keeps the list's order although
        // "nearer" is closer than "near".
        Assert.Equal([near, nearer], Utils.GetObjectsInRadius(Vector3.Zero, [near, edge, nearer], 2f));
        Assert.Same(nearer, Utils.GetNearestObjectInRadius(Vector3.Zero, [near, edge, nearer], 2f));
        Assert.Empty(t.Log.Texts);
    }

    [Fact]
    public void TheRadius_OfNothing_IsNone_AndNothingInside_IsAnEmptyList_EachLoggedOnce()
    {
        using var t = World();
        Assert.Null(Utils.GetObjectsInRadius(Vector3.Zero, [], 5f));
        Assert.Null(Utils.GetNearestObjectInRadius(Vector3.Zero, [], 5f));
        // One line for each of the two calls: the nearest query must not log a second time for the
        // same empty input.
        Assert.Equal(2, t.Log.Texts.Count());

        t.Log.Clear();
        var far = At("far", 9f);
        Assert.Empty(Utils.GetObjectsInRadius(Vector3.Zero, [far], 5f)!);
        Assert.Null(Utils.GetNearestObjectInRadius(Vector3.Zero, [far], 5f));
        // Objects that are merely out of range are no reason for the radius query to log; the
        // single line comes from the nearest query, which is left with nothing to choose from.
        Assert.Equal(["OBJECT LIST TO FIND NEAREST IS EMPTY!"], t.Log.Texts);
    }

    [Fact]
    public void TheNearest_DropsEmptyEntriesFromTheCallersList_AndTheEarlierOfEqualsWins()
    {
        using var t = World();
        var b = At("b", 2f);
        var c = At("c", -2f);
        var list = new List<SceneObject> { null!, b, c };

        // Both objects are 2 away, so the order in the list decides.
        Assert.Same(b, Utils.GetNearestObjectToPoint(Vector3.Zero, list));
        // The caller's own list is changed: the null entry is gone after the call, so a caller
        // must not rely on its indexes or count staying the same.
        Assert.Equal([b, c], list);
        Assert.Equal(["Some of objects in list are null"], t.Log.Texts);
        Assert.Null(Utils.GetNearestObjectToPoint(Vector3.Zero, null));
    }
}
