/*
 * Follows a kill from the shell entering a crow's trigger to the level being won: the crow leaves
 * the LevelLoop roster, a light pulse and an effect mark it, the progress bar moves for a second,
 * and its arrival with no crow left wins the game. Some tests fire shells, while others call
 * OnCrowKilled to time the kills exactly. Roster, win and bar are read through static instances,
 * so a level must be started before the helpers are used.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.ui;

namespace Rookshot.Game.Tests.birds;

public class KillAndWinTests
{
    // A plain effect that never removes itself, so that the crow's own 5 s removal is what shows.
    private const string Puff = """{ "name": "Puff" }""";

    /// <summary>
    /// The crows stand 4 m apart, while a trigger's radius is 1 before the crow's scale of at most
    /// 1.5, so a shell meant for one misses the others.
    /// </summary>
    private static readonly Vector3 s_a = new(0f, 0f, 10f);
    private static readonly Vector3 s_b = new(4f, 0f, 10f);
    private static readonly Vector3 s_c = new(-4f, 0f, 10f);

    /// <summary>
    /// The Puff template is added either way, but only appears when vfx names it.
    /// </summary>
    private static BirdLevel TwoCrows(string vfx = "FeatherBurst")
    {
        var level = BirdLevel.Start(BirdLevel.Crow("A", s_a, vfx: vfx) + "," + BirdLevel.Crow("B", s_b, vfx: vfx), prepare: f => f.Template("Puff", Puff));
        return level;
    }

    private static bool Won => GameMonitor.Instance!.IsGameWinned;

    private static float Bar => UIcontroller.Instance!.InGameUI!.Progressbar!.Value;

    /// <summary>
    /// The offset shifts the start and so the whole path, which runs parallel to Z. At 45 m/s the 4
    /// m take about 0.09 s.
    /// </summary>
    private static SceneObject Shell(BirdLevel level, Vector3 through, Vector3 offset = default)
    {
        var shell = SceneObject.Instantiate(level.T.Runtime.Scenes.Template("Shell"), through + offset + new Vector3(0f, 0f, -4f), Quaternion.Identity);
        shell.GetComponent<Rookshot.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(0f, 0f, 45f);
        return shell;
    }

    [Fact]
    public void ShellEnteringATrigger_KillsThatCrowWithOnePulse_AndItsEffectGoesFiveSecondsLater()
    {
        using var level = TwoCrows(vfx: "Puff");
        var crow = BirdLevel.Bird("A");
        var shell = Shell(level, crow.Transform.Position + new Vector3(0f, 0.6f, 0f));
        int pulses = level.T.Runtime.Haptics.LightCount;

        level.T.StepUntil(() => BirdLevel.Roster.BirdsLeft == 1, 30);

        Assert.Equal(pulses + 1, level.T.Runtime.Haptics.LightCount);
        Assert.False(crow.IsAlive);
        Assert.False(shell.IsAlive);
        Assert.Equal(2, BirdLevel.Roster.StartBirdsCount);
        Assert.Equal(["B"], BirdLevel.Roster.Birds.Select(b => b.Object.Name));
        var effect = Assert.Single(level.T.Runtime.Objects, o => o.Name == "Puff" && o.IsAlive);
        Assert.Null(effect.Transform.Parent);
        // The effect belongs 0.0375 above the crow's origin in the crow's own space, so the height
        // grows with its random scale.
        Assert.True(Vector3.Distance(crow.Transform.TransformPoint(new Vector3(0f, 0.0375f, 0f)), effect.Transform.Position) < 1e-4f);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);

        // 4.9 s and then 5.05 s lie on either side of the 5 s removal.
        level.T.StepSeconds(4.9);
        Assert.True(effect.IsAlive);
        level.T.StepSeconds(0.15);
        Assert.False(effect.IsAlive);
        Assert.Equal(pulses + 1, level.T.Runtime.Haptics.LightCount);
    }

    [Fact]
    public void ShellPassingBesideTheCrow_StillKillsIt()
    {
        using var level = TwoCrows();
        // The tapped point is the crow's middle; the arc and the aim put the shell a metre aside.
        Shell(level, s_a + new Vector3(0f, 0.6f, 0f), offset: new Vector3(1f, 0f, 0f));

        // 20 frames at 45 m/s are 15 m, well past the crow.
        level.T.Step(20);

        Assert.Equal(1, BirdLevel.Roster.BirdsLeft);
        Assert.DoesNotContain(BirdLevel.Roster.Birds, b => b.Object.Name == "A");
    }

    /// <summary>
    /// Even the crows' own tag does not count as a hit.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("lb_bird")]
    public void SomethingElseEnteringTheTrigger_ChangesNothing(string tag)
    {
        using var level = TwoCrows();
        var crow = BirdLevel.Bird("A");
        var ball = BirdLevel.Throw(s_a + new Vector3(0f, 0.6f, 0f), tag);
        int pulses = level.T.Runtime.Haptics.LightCount;
        // Taken after the ball was made, so an equal count at the end means nothing was spawned or
        // removed.
        int objects = level.T.Runtime.Objects.Count(o => o.IsAlive);

        level.T.Step(20);

        Assert.True(crow.IsAlive);
        Assert.True(ball.IsAlive);
        Assert.Equal(2, BirdLevel.Roster.BirdsLeft);
        Assert.Equal(pulses, level.T.Runtime.Haptics.LightCount);
        Assert.DoesNotContain(level.T.Runtime.Objects, o => o.IsAlive && o.Name == "FeatherBurst");
        Assert.Equal(objects, level.T.Runtime.Objects.Count(o => o.IsAlive));
        Assert.Equal(0f, Bar);
    }

    [Fact]
    public void ThreeKillsApart_MoveTheBarToThirds_AndWinOneSecondAfterTheLast()
    {
        using var level = BirdLevel.Start(string.Join(",", BirdLevel.Crow("A", s_a), BirdLevel.Crow("B", s_b), BirdLevel.Crow("C", s_c)));
        // The share of crows killed, with 2, 1 and then 0 left of 3.
        float[] expected = [(3f - 2f) / 3f, (3f - 1f) / 3f, 1f];
        Vector3[] crows = [s_a, s_b, s_c];
        for (int i = 0; i < 3; i++)
        {
            Shell(level, crows[i] + new Vector3(0f, 0.6f, 0f));
            level.T.StepUntil(() => BirdLevel.Roster.BirdsLeft == 2 - i, 30);
            if (i < 2)
            {
                // Outlasts the bar's 1 s move, so the value read next has settled.
                level.T.StepSeconds(1.5);
                Assert.Equal(expected[i], Bar);
                Assert.False(Won);
            }
        }
        // The bar's 1 s tween started in the kill's frame.
        level.T.Step(57);
        Assert.False(Won);
        // 57 frames are 0.95 s and 61 are about 1.02 s, so the win falls between the two checks.
        level.T.Step(4);
        Assert.True(Won);
        Assert.Equal(1f, Bar);
        // Start set the progress to 1, so the win has moved it on by one level.
        Assert.Equal(2, PlayerPrefsWrapper.Level);
    }

    [Fact]
    public void KillsHalfASecondApart_TheFirstBarArrivalFindsNoCrowLeft_AndWins()
    {
        using var level = TwoCrows();
        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("A").Transform);
        level.T.StepSeconds(0.5);
        BirdLevel.Roster.OnCrowKilled(BirdLevel.Bird("B").Transform);

        // 0.95 s after the first kill, and with the next wait 1.05 s. The win must therefore come
        // from the first arrival, as the second is due only at 1.5 s.
        level.T.StepSeconds(0.45);
        Assert.False(Won);
        level.T.StepSeconds(0.1);
        Assert.True(Won);
        // The second arrival calls the win again; the monitor counts the first only.
        level.T.StepSeconds(0.6);
        Assert.Equal(2, PlayerPrefsWrapper.Level);
    }

    [Fact]
    public void ALevelPlayedAlone_CountsItsKillsWithoutErrors_AndIsWonWhenTheLastCrowFalls()
    {
        // Loaded without the main scene, so the win shows in the roster's own flag and the log.
        // The runtime is declared after the folder and so is disposed before it.
        using var folder = new FixtureFolder();
        folder.Scene("Level1", BirdLevel.Level(BirdLevel.Crow("A", s_a) + "," + BirdLevel.Crow("B", s_b), ""));
        using var t = GameWorld.Fixtures(folder);
        t.Runtime.Scenes.Load("Level1", LoadMode.Single);
        t.Step(2);
        var roster = LevelLoop.Instance!;

        foreach (var (crow, left) in new[] { (s_a, 1), (s_b, 0) })
        {
            var shell = SceneObject.Instantiate(t.Runtime.Scenes.Template("Shell"), crow + new Vector3(0f, 0.6f, -4f), Quaternion.Identity);
            shell.GetComponent<Rookshot.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(0f, 0f, 45f);
            t.StepUntil(() => roster.BirdsLeft == left, 30);
            // True as soon as the last crow falls, with no wait for a bar.
            Assert.Equal(left == 0, roster.IsWonAlone);
        }
        // A further 1.5 s, in which a delayed second win would add another log line.
        t.Step(90);
        Assert.Empty(roster.Birds);
        Assert.Single(t.Log.Texts, l => l == "level won: Level1");
    }

    [Fact]
    public void MoreKillsThanCrows_CountBelowZero()
    {
        using var level = BirdLevel.Start(BirdLevel.Crow("A", s_a));
        var crow = BirdLevel.Bird("A").Transform;
        BirdLevel.Roster.OnCrowKilled(crow);
        // The same crow again: the count drops each time, 1 - 2 = -1, though the list has nothing
        // more to lose.
        BirdLevel.Roster.OnCrowKilled(crow);

        Assert.Equal(-1, BirdLevel.Roster.BirdsLeft);
        Assert.Empty(BirdLevel.Roster.Birds);
        level.T.StepSeconds(1.1);
        // A count below zero still wins when the bar arrives.
        Assert.True(Won);
    }

    [Fact]
    public void ASecondRoster_ReplacesTheFirst_ComponentOnly()
    {
        using var level = TwoCrows();
        var first = BirdLevel.Roster;

        var copy = SceneObject.Instantiate(first.Object);
        var second = copy.GetComponent<LevelLoop>()!;

        // The copy takes over at once, while the first component is gone only after the next step.
        Assert.Same(second, LevelLoop.Instance);
        // The crow parent is a separate object, so copying the roster's object adds no crows.
        Assert.Equal(2, second.StartBirdsCount);
        level.T.Step();
        Assert.False(first.IsAlive);
        Assert.True(first.Object.IsAlive);
        Assert.Same(second, LevelLoop.Instance);
    }
}
