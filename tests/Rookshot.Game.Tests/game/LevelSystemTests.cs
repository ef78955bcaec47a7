/*
 * Checks how a requested value is turned into a scene name. A value is matched to a group by its
 * range; a group then picks either by position or by a weighted random draw that changes the
 * weights for the next one. Make builds a selector on a bare object and hands it its groups, with
 * no scene loaded. Tests that don't step a frame work on the weights exactly as given, since the
 * first frame resets them to 1.
 */
using Rookshot.Engine.Core;
using Rookshot.Game.game;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;
using static Rookshot.Game.game.LevelSystem;

namespace Rookshot.Game.Tests.game;

public class LevelSystemTests
{
    private static readonly string[] Abc = ["A", "B", "C"];

    private static LevelItem[] Items(params (string Name, float P)[] items) =>
        items.Select(i => new LevelItem { level = i.Name, probability = i.P }).ToArray();

    private static GroupItem Group(int lower, int upper, bool random, LevelItem[] levels) =>
        new() { lowerRange = lower, upperRange = upper, randomSelection = random, levels = levels };

    private static (TestRuntime T, LevelSystem Selector) Make(params GroupItem[] groups) => Make(1, groups);

    /// <summary>
    /// The groups are assigned after the component is added and before any frame runs. A Step
    /// inserted here would reset the weights to 1 and spoil the tests that pass their own.
    /// </summary>
    private static (TestRuntime T, LevelSystem Selector) Make(int seed, params GroupItem[] groups)
    {
        var t = GameWorld.Fixtures(new FixtureFolder(), seed: seed);
        var selector = new SceneObject("Selector").AddComponent<LevelSystem>();
        selector.groups = groups.ToList();
        return (t, selector);
    }

    /// <summary>
    /// Builds new groups on each call, because a draw writes to the weights and a shared array
    /// would carry them from one test into the next.
    /// </summary>
    private static GroupItem[] SpecGroups() =>
    [
        Group(10, 14, true, Items(("A", 1), ("B", 1), ("C", 1))),
        Group(15, 1000, false, Items(("D", 1), ("E", 1))),
    ];

    /// <summary>
    /// The value itself is taken modulo the group size, not its distance from the lower bound: 17
    /// mod 2 = 1 gives E, whereas 17 - 15 = 2 would wrap round to D.
    /// </summary>
    [Theory]
    [InlineData(16, "D")]  // 16 mod 2 = 0
    [InlineData(17, "E")]
    [InlineData(1000, "D")]
    public void GroupPastTheFirst_PicksByPositionModuloItsSize(int requested, string expected)
    {
        var (t, selector) = Make(SpecGroups());
        using (t)
        {
            Assert.Equal(expected, selector.GetLevel(requested));
            // Picking by position leaves the weights alone.
            Assert.All(selector.groups![1].levels, l => Assert.Equal(1f, l.probability));
        }
    }

    [Fact]
    public void FirstGroup_PicksByPositionMinusOne()
    {
        // The group at index 0 counts from 1, so 2 gives index 1 (Y) and 4 gives index 3 (W). The
        // modulo rule of later groups would give Z and X here.
        var (t, selector) = Make(Group(1, 12, false, Items(("X", 1), ("Y", 1), ("Z", 1), ("W", 1))));
        using (t)
        {
            Assert.Equal("Y", selector.GetLevel(2));
            Assert.Equal("W", selector.GetLevel(4));
        }
    }

    [Fact]
    public void OverlappingGroups_TheEarlierOneWins_AndUncoveredValuesGiveMinusOne()
    {
        // Both bounds belong to the range. 15 and 20 lie in both groups and go to the first, 21
        // lies only in the second, and 9 and 31 fall just outside.
        var (t, selector) = Make(Group(10, 20, false, Items(("P", 1), ("Q", 1))), Group(15, 30, false, Items(("R", 1))));
        using (t)
        {
            Assert.Equal(0, selector.GetGroupIndex(15));
            Assert.Equal(0, selector.GetGroupIndex(20));
            Assert.Equal(1, selector.GetGroupIndex(21));
            Assert.Equal(-1, selector.GetGroupIndex(9));
            Assert.Equal(-1, selector.GetGroupIndex(31));
        }
    }

    [Fact]
    public void Draw_ZeroesTheDrawnSceneAndRaisesTheOthers()
    {
        var (t, selector) = Make(SpecGroups());
        using (t)
        {
            var drawn = selector.GetLevel(10);

            var levels = selector.groups![0].levels;
            Assert.Contains(drawn, Abc);
            foreach (var item in levels)
            {
                // From weights 1, 1, 1 the drawn scene drops to 0 and the other two rise to
                // 1.0001.
                Assert.Equal(item.level == drawn ? 0f : 1f + 0.0001f, item.probability);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DrawsInAFreshGroupOfThree_NeverRepeatTheLastScene_AndTheThirdTakesTheRemainingOne(int seed)
    {
        var (t, selector) = Make(SpecGroups());
        using (t)
        {
            // Reseeding here makes the draws depend on the row's seed, not on the one Make used.
            Engine.Services.Rng.Reset(seed);
            var first = selector.GetLevel(11);
            // The first scene now weighs 0 against 1.0001 for each of the others. After this draw
            // the weights are 0.0001 for the first scene, 0 for the second and 1.0002 for the one
            // left, so the third draw nearly always takes that one.
            var second = selector.GetLevel(11);
            var third = selector.GetLevel(11);

            Assert.NotEqual(first, second);
            // The third draw takes the scene not drawn yet unless it lands in the first one's 0.0001.
            Assert.Equal(["A", "B", "C"], new[] { first, second, third }.Order());
        }
    }

    [Fact]
    public void DrawWithEveryWeightZero_YieldsTheFirstScene()
    {
        // The sum and the draw are both 0, and the walk stops where the draw is at most the
        // accumulated weight. 0 <= 0 already holds for A, so a group without weight still yields a
        // scene. The usual update follows: A stays at 0 and the others gain 0.0001.
        var (t, selector) = Make(Group(10, 14, true, Items(("A", 0), ("B", 0), ("C", 0))));
        using (t)
        {
            Assert.Equal("A", selector.GetLevel(12));
            Assert.Equal([0f, 0.0001f, 0.0001f], selector.groups![0].levels.Select(l => l.probability));
            Assert.Contains("probabilitySumm = 0 rnd = 0", t.Log.Texts);
            Assert.Contains("curProbAccum = 0 curProbAccum + i.p = 0", t.Log.Texts);
        }
    }

    [Fact]
    public void Draw_LogsTheSumTheDrawAndEachAccumulation_UpToTheSceneDrawn()
    {
        var seen = new HashSet<string>();
        // Tries seeds until both scenes have been drawn, so that the short and the long walk are
        // both checked. The count after the loop fails the test if 20 seeds reach only one of
        // them.
        for (int seed = 1; seed <= 20 && seen.Count < 2; seed++)
        {
            var (t, selector) = Make(seed, Group(10, 14, true, Items(("A", 0.5f), ("B", 1.5f))));
            using (t)
            {
                var drawn = selector.GetLevel(10);

                var lines = t.Log.Texts.ToList();
                const string sumLine = "probabilitySumm = 2 rnd = ";
                Assert.StartsWith(sumLine, lines[0], StringComparison.Ordinal);
                // The draw is read back from the log, so the expected lines follow from the number
                // really used and no seed's outcome is written into the test.
                float rnd = float.Parse(lines[0][sumLine.Length..], System.Globalization.CultureInfo.InvariantCulture);
                // The walk stops at the scene drawn: a draw past 0.5 reaches the second accumulation.
                var expected = rnd <= 0.5f
                    ? new[] { "curProbAccum = 0 curProbAccum + i.p = 0.5" }
                    : new[] { "curProbAccum = 0 curProbAccum + i.p = 0.5", "curProbAccum = 0.5 curProbAccum + i.p = 2" };
                Assert.Equal(expected, lines.Skip(1));
                Assert.Equal(rnd <= 0.5f ? "A" : "B", drawn);
                seen.Add(drawn);
            }
        }
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData(11, "A", "B", "C")]  // requested value 10: the weighted group
    [InlineData(17, "D")]            // requested 16
    [InlineData(18, "E")]            // requested 17
    public void GetRandomLevel_AsksForTheStoredLevelMinusOne(int level, params string[] allowed)
    {
        var (t, selector) = Make(SpecGroups());
        using (t)
        {
            // The maximum is set along with the level, since a lower one would clamp the level
            // when it is read.
            t.SetProgress(level, level);
            Assert.Contains(selector.GetRandomLevel(), allowed);
        }
    }

    [Fact]
    public void FirstFrame_ResetsEveryWeightToOne_AndDestructionSavesGroupsSharingTheirArrays()
    {
        // None of these weights is 1, so the reset in the first frame is visible on each of them.
        var (t, selector) = Make(Group(10, 14, true, Items(("A", 7), ("B", 0))), Group(15, 20, false, Items(("C", 3))));
        using (t)
        {
            t.Step();
            Assert.All(selector.groups!.SelectMany(g => g.levels), l => Assert.Equal(1f, l.probability));

            // The groups are saved as the selector is destroyed, and a frame is stepped before
            // looking. The saved group holds the same array object, so a later change to a weight
            // would show in both places.
            SceneObject.Destroy(selector.Object);
            t.Step();

            Assert.NotNull(LevelData.groupsSaved);
            Assert.Equal(2, LevelData.groupsSaved!.Count);
            Assert.Same(selector.groups![0].levels, LevelData.groupsSaved[0].levels);
        }
    }
}
