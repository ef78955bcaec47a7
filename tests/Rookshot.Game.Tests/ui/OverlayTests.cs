/*
 * Tests the frame-time overlay and the list of named values that code can post to it. Overlay
 * builds a small world with one ShowFPS component, and the tests step it and read the label text
 * or the static Values. A posted value gets an end time on the scene clock, and a running overlay
 * drops it once that clock has passed the end. A single load restarts the clock but keeps the
 * values, so lifetimes can stretch across scenes.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

public class OverlayTests
{
    /// <summary>
    /// The caller owns both results. Tests nest the runtime inside the folder, so the runtime is
    /// disposed before the files it was given.
    /// </summary>
    private static (FixtureFolder Folder, TestRuntime T) Overlay(bool debug = true, int height = 960)
    {
        var folder = new FixtureFolder().Scene("Overlay", """[ { "name": "Overlay", "components": [ { "type": "ShowFPS" } ] } ]""")
            .Scene("Other", "[]");
        // The width follows the height at 9:16 in whole numbers: 960 gives 540, and 1000 gives
        // 562.
        var t = GameWorld.Fixtures(folder, debug, width: height * 9 / 16, height: height);
        t.Runtime.Scenes.Load("Overlay", LoadMode.Single);
        return (folder, t);
    }

    /// <summary>
    /// Fails unless exactly one label is drawn, so each read also checks that the overlay is not
    /// doubled.
    /// </summary>
    private static GuiLabel Label(TestRuntime t) => Assert.Single(t.Runtime.Ui.GuiLabels);

    [Fact]
    public void FirstFrame_ShowsATenthOfTheFrameTime_ThenConverges()
    {
        var (folder, t) = Overlay();
        using (folder)
        using (t)
        {
            t.Step();
            var first = Label(t).Text;
            // A frame lasts 16.67 ms. A tenth of that prints as 1.7 ms, and 1000 / 1.667 gives 600
            // frames a second. The current culture is used since the decimal sign depends on it.
            Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)\n", 1.7f, 600f), first);

            t.Step(200);
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", 16.7f, 60f), Label(t).Text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(1920, 38)]
    [InlineData(1000, 20)]
    public void LabelSize_IsAFiftiethOfTheScreenHeight(int height, int size)
    {
        var (folder, t) = Overlay(height: height);
        using (folder)
        using (t)
        {
            t.Step();
            var label = Label(t);
            // 1920 / 50 is 38.4, which becomes 38, and 1000 / 50 is exactly 20.
            Assert.Equal(size, label.FontSize);
            Assert.Equal(size, label.Position.Height);
            Assert.Equal(t.Runtime.Options.ViewportWidth, label.Position.Width);
            Assert.Equal((0f, 0f), (label.Position.X, label.Position.Y));
            Assert.Equal(new Engine.Mathematics.Color(0f, 0f, 0.5f, 1f), label.TextColor);
            Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        }
    }

    [Fact]
    public void PostingANameAgain_KeepsItsPlace_WithTheNewValueAndANewLifetime()
    {
        var (folder, t) = Overlay();
        using (folder)
        using (t)
        {
            t.Step();
            ShowFPS.AddOrReplaceValue("a", 1, 10f);
            ShowFPS.AddOrReplaceValue("b", "two", 10f);
            t.StepSeconds(5);
            // This moves the end of a from 10 s to about 15 s and leaves b at 10 s. The expected
            // text still lists a before b, so replacing does not move an entry to the end.
            ShowFPS.AddOrReplaceValue("a", 3.5f, 10f);
            t.Step();
            Assert.EndsWith($"\na: {3.5f}\nb: two", Label(t).Text, StringComparison.Ordinal);

            t.StepSeconds(5.2);  // b's 10 s are over, a's new ones are not
            Assert.EndsWith($"\na: {3.5f}", Label(t).Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AValueIsListedUntilTheSceneClockPassesItsEnd()
    {
        var (folder, t) = Overlay();
        using (folder)
        using (t)
        {
            // Starting at 5 s puts the end at 105 on the clock. The checks at 104.9 and 105.1 show
            // that the lifetime counts from the posting, not from the scene's start.
            t.StepSeconds(5);
            ShowFPS.AddOrReplaceValue("load", "", 100f);
            t.StepSeconds(99.9);
            Assert.True(ShowFPS.Values.ContainsKey("load"));
            t.StepSeconds(0.2);
            Assert.False(ShowFPS.Values.ContainsKey("load"));
        }
    }

    [Fact]
    public void ASingleLoad_RestartsTheSceneClock_SoAnOldEntryStaysLonger()
    {
        var (folder, t) = Overlay();
        using (folder)
        using (t)
        {
            t.StepSeconds(8);
            // Posted at 8 s for 10 s, so the entry ends when the clock reads 18. After the reload
            // the clock starts from zero, and 15 s are too few while 18.1 s are enough.
            ShowFPS.AddOrReplaceValue("old", "x", 10f);
            t.Runtime.Scenes.Load("Overlay", LoadMode.Single);
            t.StepSeconds(15);  // 15 s of game time, but the scene clock only reads about 15 against a stamp of 8

            Assert.True(ShowFPS.Values.ContainsKey("old"));
            t.StepSeconds(3.1);
            Assert.False(ShowFPS.Values.ContainsKey("old"));
        }
    }

    [Fact]
    public void WithoutAnOverlay_PostedValuesStay()
    {
        var (folder, t) = Overlay();
        using (folder)
        using (t)
        {
            t.Step();
            // The other scene is empty, so no ShowFPS runs there. Expired values are removed by
            // the overlay's own work, and 2 s against a lifetime of 0.1 s leave the entry in
            // place.
            t.Runtime.Scenes.Load("Other", LoadMode.Single);
            t.Step();
            ShowFPS.AddOrReplaceValue("kept", 1, 0.1f);
            t.StepSeconds(2);
            Assert.True(ShowFPS.Values.ContainsKey("kept"));
        }
    }

    // The overlay is a debugging aid: it shows only in --debug runs, where F3 hides and shows it.
    [Fact]
    public void Overlay_ShowsOnlyInDebugRuns_AndF3TogglesIt()
    {
        var (folder, t) = Overlay(debug: false);
        using (folder)
        using (t)
        {
            t.Step(3);
            Assert.Empty(t.Runtime.Ui.GuiLabels);
            // F3 must not bring the overlay up in a run without the debug option.
            t.Press(Key.F3);
            t.Step();
            Assert.Empty(t.Runtime.Ui.GuiLabels);
        }

        // The second runtime is created after the first has been disposed, so the two never run
        // side by side.
        var (folder2, d) = Overlay(debug: true);
        using (folder2)
        using (d)
        {
            d.Step();
            Assert.Single(d.Runtime.Ui.GuiLabels);
            d.Press(Key.F3);
            d.Step();
            Assert.Empty(d.Runtime.Ui.GuiLabels);
            d.Press(Key.F3);
            Assert.Single(d.Runtime.Ui.GuiLabels);
        }
    }
}
