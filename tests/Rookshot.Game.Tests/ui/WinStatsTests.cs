/*
 * Wins the first level by calling the game monitor directly and checks the win panel: shots,
 * seconds, stars, the record line, the badge for a beaten best, and the layout. The helper starts
 * the main scene, stores any earlier bests, fires the shots, waits and then wins, so the bests are
 * in place when the win is compared with them. Results are read both from the panel's texts and
 * objects and from the prefs. One test measures the parts' corners on screen to find overlaps.
 */
using Rookshot.Engine.Interface;
using Rookshot.Engine.Services;
using Rookshot.Game.game;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public class WinStatsTests
{
    /// <summary>Level1 (three crows) from the main scene, with shells fired into the sky and the level won after about <paramref name="seconds"/>.</summary>
    private static TestRuntime WinLevel1(double seconds, int? record, int shots = 2, bool reducedMotion = false, Action? stored = null)
    {
        var t = MainScene.Start();
        // Null leaves the key unwritten, so the win meets no earlier record.
        if (record is { } r) Prefs.SetInt("BestShots.Level1", r);
        stored?.Invoke();
        GameSettings.ReducedMotion = reducedMotion;
        // Each shot takes one tap on the next frame and half a second of play, which keeps the
        // taps apart so that they count as separate shots.
        for (int i = 0; i < shots; i++)
        {
            t.Input.Tap(t.FrameCount + 1, 270f, 760f);
            t.StepSeconds(0.5);
        }
        // The time spent on shots and two frames at 60 a second come off the wait. For 12.4 s with
        // 2 shots it is about 11.37 s; the seconds asked for must exceed half the number of shots.
        t.StepSeconds(seconds - shots * 0.5 - 2.0 / 60.0);
        GameMonitor.Instance!.Win();
        t.Step(2);
        return t;
    }

    /// <summary>
    /// The last column is the lower of the old record and the 2 shots fired, so a stored 1 survives
    /// the win.
    /// </summary>
    [Theory]
    [InlineData(null, false, 2)] // the first win sets the record: nothing was beaten
    [InlineData(3, true, 2)]     // fewer shots than before
    [InlineData(2, false, 2)]    // as many
    [InlineData(1, false, 1)]    // more
    public void WinPanel_ShowsShotsAndWholeSeconds_AndBestOnlyWhenTheRecordIsBeaten(int? record, bool best, int stored)
    {
        using var t = WinLevel1(12.4, record);
        Assert.True(t.The<WinMenu>().IsOpened);
        // 12.4 s is shown as 12, in whole seconds.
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
        // The keys must be absent and not zero: a stored 0 shots could not be beaten by a later
        // win.
        Assert.False(Prefs.HasKey("BestShots.Level1"));
        Assert.False(Prefs.HasKey("Stars.Level1"));
        Assert.False(Prefs.HasKey("BestTime.Level1"));
        t.StepSeconds(2);
        Assert.Equal(0, EarnedShown(t));
        // A dash stands for each value that has no record.
        Assert.Equal("Record   –   – shots   – s", RecordShown(t));
    }

    private static int EarnedShown(TestRuntime t) =>
        Enumerable.Range(1, 3).Count(i => t.Named($"Star {i} Earned").ActiveInHierarchy);

    private static string RecordShown(TestRuntime t) => t.Named("Win Record Text").GetComponent<Text>()!.Value;

    /// <summary>
    /// With three crows, up to 3 shots earn three stars, 4 and 5 earn two, and 6, which is two a
    /// crow, earns one.
    /// </summary>
    [Theory]
    [InlineData(2, 3)] // fewer shots than crows
    [InlineData(3, 3)] // one a crow
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    public void WinPanel_ShowsTheStarsEarned_AndStoresThem(int shots, int stars)
    {
        using var t = WinLevel1(6, record: null, shots: shots);
        t.StepSeconds(2);
        Assert.Equal(stars, EarnedShown(t));
        Assert.Equal(stars, Prefs.GetInt("Stars.Level1"));
    }

    /// <summary>
    /// Stars, shots and seconds are each kept at their own best, so a stored 1 shot in 5 s stays
    /// beside the 3 stars just earned. The badge needs an earlier valid value that this win beats,
    /// which is why it is off both for an empty record and for the damaged one.
    /// </summary>
    public static TheoryData<int?, int?, int?, string, bool> StoredBests() => new()
    {
        // stored stars, shots, seconds; then the record line and the badge after 2 shots in 12 s
        { null, null, null, "Record   3 ★   2 shots   12 s", false },
        { 2, 5, 30, "Record   3 ★   2 shots   12 s", true },
        { 3, 1, 5, "Record   3 ★   1 shot   5 s", false },
        { 3, 2, 20, "Record   3 ★   2 shots   12 s", true }, // only the time beaten
        { 1, null, null, "Record   3 ★   2 shots   12 s", true }, // an older save: stars only
        { 9, 0, -4, "Record   3 ★   2 shots   12 s", false }, // damaged: nothing to beat
    };

    [Theory]
    [MemberData(nameof(StoredBests))]
    public void WinPanel_ShowsTheStoredBestEveryTime_AndBestWhenOneWasBeaten(int? stars, int? shots, int? seconds, string line, bool best)
    {
        // The callback writes all three bests after the scene has started and before the first
        // shot, each one only if the row gives it.
        using var t = WinLevel1(12.4, record: null, stored: () =>
        {
            if (stars is { } s) Prefs.SetInt("Stars.Level1", s);
            if (shots is { } n) Prefs.SetInt("BestShots.Level1", n);
            if (seconds is { } sec) Prefs.SetInt("BestTime.Level1", sec);
        });
        Assert.Equal(line, RecordShown(t));
        Assert.Equal(best, t.Named("Win Stats Best").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStarsPopInOneAfterAnother_ExceptWithReducedMotion(bool reducedMotion)
    {
        using var t = WinLevel1(6, record: null, reducedMotion: reducedMotion);
        var stars = Enumerable.Range(1, 3).Select(i => t.Named($"Star {i} Earned").Transform).ToArray();
        Assert.All(stars, s => Assert.True(s.Object.ActiveInHierarchy));
        // Earned stars are active from the start and hidden by a scale of 0, so counting active
        // objects does not wait for the animation.
        Assert.All(stars, s => Assert.Equal(reducedMotion ? 1f : 0f, s.LocalScale.X));
        t.StepSeconds(0.65);
        // The first is in, the last still to come.
        Assert.Equal(1f, stars[0].LocalScale.X, 0.01f);
        Assert.Equal(reducedMotion ? 1f : 0f, stars[2].LocalScale.X);
        // About 2.15 s after the panel was first checked, all three stars must have settled at
        // full size.
        t.StepSeconds(1.5);
        Assert.All(stars, s => Assert.Equal(1f, s.LocalScale.X, 0.001f));
    }

    [Fact]
    public void ThePanelsParts_StayOnScreen_AndClearOfEachOther()
    {
        // Two shots beat the stored 3, which brings up the badge; without it one of the parts
        // measured below would not be showing.
        using var t = WinLevel1(12.4, record: 3);
        t.StepSeconds(1);
        string[] parts = ["Card", "Win Stats", "Win Stats Best", "Win Record", "Next Level Button"];
        var boxes = parts.Select(p => (Name: p, Box: Box(t.Named(p)))).ToArray();
        Assert.True(t.Named("Win Stats Best").ActiveSelf);
        foreach (var (name, box) in boxes)
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= 540 && box.Max.Y <= 960, $"{name} at {box} leaves the 540×960 view");
        for (int i = 0; i < boxes.Length; i++)
        {
            // Starting at i + 1 compares each pair once, in the order of the array, so the
            // exception for the badge needs just the one order of names.
            for (int j = i + 1; j < boxes.Length; j++)
            {
                // The badge sits on the stats' corner by design.
                if ((boxes[i].Name, boxes[j].Name) is ("Win Stats", "Win Stats Best")) continue;
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Two boxes are apart if a gap separates them on either axis. Touching edges count
                // as apart: heights 100 to 200 and 200 to 300 do not overlap.
                bool apart = a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;
                Assert.True(apart, $"{boxes[i].Name} {a} overlaps {boxes[j].Name} {b}");
            }
        }
        // The stars sit inside the card.
        var card = Box(t.Named("Card"));
        var stars = Box(t.Named("Win Stars"));
        Assert.True(stars.Min.Y >= card.Min.Y && stars.Max.Y <= card.Max.Y, $"stars {stars} outside the card {card}");
    }

    /// <summary>
    /// Takes two opposite corners and sorts their coordinates, so the result does not depend on
    /// which corner comes first. This holds for rectangles that are not rotated.
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Engine.Core.SceneObject o)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        var min = new System.Numerics.Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y));
        var max = new System.Numerics.Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
        return (min, max);
    }
}
