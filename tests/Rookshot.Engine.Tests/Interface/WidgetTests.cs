/*
 * Exercises the slider, anchored tweens and immediate-mode labels through a live TestRuntime. Each
 * test makes the runtime first, builds its UI in code or loads it from scene JSON, and where time
 * matters steps frames before it reads results. The slider tests read the fill's anchors and size
 * as well as the value, since the slider shows its value by moving those anchors. The label tests
 * rely on a GUI pass that runs within a step and starts from an empty list, with two small
 * behaviours at the end doing the drawing.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;
using static Rookshot.Engine.Tests.Interface.UiBuilder;

namespace Rookshot.Engine.Tests.Interface;

public sealed class WidgetTests
{
    /// <summary>
    /// Builds a bar 800 wide whose fill is stretched over it. With a SizeDelta of zero the fill's
    /// size is just its anchor span times the bar's, so the tests can work out widths: a span of
    /// 0.25 gives 200.
    /// </summary>
    private static (Slider Slider, RectTransform Fill) Bar(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var bar = Rect(Canvas().Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 60));
        var fill = RectTransform.Create("Fill", bar);
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        var slider = bar.Object.AddComponent<Slider>();
        slider.Direction = direction;
        slider.Fill = fill.Object.AddComponent<Image>();
        return (slider, fill);
    }

    /// <summary>
    /// Values outside the default range of 0 to 1 are clamped to the nearer end, and NaN, which has
    /// no nearer end, counts as 0. For 0.25 the fill runs from anchor 0 to 0.25 and is 800 × 0.25 =
    /// 200 wide.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Slider_KeepsItsValueInRange_AndTheFillSpansThatFraction(float value, float expected)
    {
        using var t = new TestRuntime();
        var (slider, fill) = Bar();
        slider.Value = value;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(new Vector2(0, 0), fill.AnchorMin);
        Assert.Equal(new Vector2(expected, 1), fill.AnchorMax);
        Assert.Equal(800f * expected, fill.Size.X, 3);
    }

    [Fact]
    public void Slider_WithAnotherRange_OrDirection_FillsAccordingly()
    {
        using var t = new TestRuntime();
        var (slider, fill) = Bar(SliderDirection.RightToLeft);
        slider.MinValue = 10f;
        slider.MaxValue = 20f;
        slider.WholeNumbers = true;
        // Set after the range and rounding, so all of them apply: 12.6 rounds to 13, which is (13
        // - 10) / (20 - 10) = 0.3 of the range. Filling from the right, the anchors run from 1 -
        // 0.3 = 0.7 to 1.
        slider.Value = 12.6f;
        Assert.Equal(13f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 4);
        Assert.Equal(new Vector2(0.7f, 0f), fill.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        // -1 lies outside the range 10 to 20, so it can only still be there if no event came.
        // Setting 13 again must raise none; 15 must.
        float changed = -1f;
        slider.ValueChanged += v => changed = v;
        slider.Value = 13f;
        Assert.Equal(-1f, changed);
        slider.Value = 15f;
        Assert.Equal(15f, changed);
    }

    [Fact]
    public void SliderInSceneData_FillsToItsValueOnceLive()
    {
        // The fill's anchors are stored at full width, so the slider must move them itself once
        // the scene is live. Value 3 of 4 gives 0.75, hence 800 × 0.75 = 600. The bar spans -400
        // to 400, so the fill covers -400 to 200 and its centre is at -100.
        using var folder = new Scenes.SceneFolder().Scene("Hud", """
            [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
                { "name": "Bar", "components": [ { "type": "RectTransform", "_sizeDelta": [800, 60] },
                  { "type": "Slider", "_value": 3, "_maxValue": 4, "_fill": "#fill" } ], "children": [
                  { "id": "fill", "name": "Fill", "components": [ { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] },
                    { "type": "Image", "_color": [0, 1, 0, 1], "_cornerRadius": 30 } ] } ] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Hud");
        t.Step();
        var slider = t.Runtime.FindFirst<Slider>()!;
        var fill = slider.Fill!.RectTransform!;
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        Assert.Equal(new Vector2(600f, 60f), fill.Size);
        Assert.Equal(-100f, fill.LocalPosition.X, 3);
        Assert.Equal((30f, Color.Green), (slider.Fill.CornerRadius, slider.Fill.Color));
    }

    [Fact]
    public void AnchorMoveTo_SlidesTheAnchoredPosition_OnGameTime()
    {
        using var t = new TestRuntime();
        var rect = Rect(Canvas().Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -2000), new Vector2(100, 100));
        rect.AnchorMoveTo(Vector2.Zero, 0.25f).WithEasing(Easing.Linear);
        // Six frames of 1/60 s make 0.1 s, which is 40% of the 0.25 s move: -2000 × 0.6 = -1200.
        // The next 0.2 s run past the end, where the position must stop exactly on the target.
        t.Step(6);
        Assert.Equal(-1200f, rect.AnchoredPosition.Y, 0);
        t.StepSeconds(0.2);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void Gui_RecordsTheFramesLabels_WithTheirStyle()
    {
        using var t = new TestRuntime();
        var overlay = new SceneObject("Overlay").AddComponent<Overlay>();
        t.Step();
        var label = Assert.Single(t.Runtime.Ui.GuiLabels);
        Assert.Equal(new Rect(0, 0, 540, 19), label.Position);
        Assert.Equal(("frame 1\nsecond line", TextAnchor.UpperLeft, 19, new Color(0, 0, 0.5f, 1)), (label.Text, label.Alignment, label.FontSize, label.TextColor));
        // A second frame replaces the first frame's label instead of adding to it, so there is
        // still a single one.
        t.Step();
        Assert.Equal("frame 2\nsecond line", Assert.Single(t.Runtime.Ui.GuiLabels).Text);
        // With nothing left to draw, the next pass still clears the list. The label after that is
        // drawn straight from the test, outside a pass; it is recorded at once and, having no
        // style, gets the defaults.
        overlay.Enabled = false;
        t.Step();
        Assert.Empty(t.Runtime.Ui.GuiLabels);
        Gui.Label(new Rect(1, 2, 3, 4), "default");
        var plain = Assert.Single(t.Runtime.Ui.GuiLabels);
        Assert.Equal((GuiStyle.DefaultFontSize, Color.White), (plain.FontSize, plain.TextColor));
    }

    // The runtime begins the pass for every presenter, so a label drawn in OnUpdate is dropped by the
    // window and the headless host alike, instead of surviving only where no one began a pass.
    [Fact]
    public void GuiPass_BeginsAfresh_SoLabelsDrawnBeforeItAreDropped()
    {
        using var t = new TestRuntime();
        new SceneObject("Early").AddComponent<EarlyLabel>();
        t.Step();
        Assert.Equal("in the pass", Assert.Single(t.Runtime.Ui.GuiLabels).Text);
    }

    /// <summary>
    /// Draws once before the pass and once in it, with different texts, so the surviving label
    /// tells which call was kept.
    /// </summary>
    public sealed class EarlyLabel : Behaviour
    {
        protected internal override void OnUpdate() => Gui.Label(new Rect(0, 0, 10, 10), "before the pass");

        protected internal override void OnGui() => Gui.Label(new Rect(0, 0, 10, 10), "in the pass");
    }

    /// <summary>Draws a two-line label every GUI pass, like the game's debug overlay.</summary>
    public sealed class Overlay : Behaviour
    {
        protected internal override void OnGui()
        {
            // Integer arithmetic: 1920 / 100 gives 19, not 19.2, which is why the test expects 19
            // for both the font size and the height.
            var style = new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = 960 * 2 / 100, TextColor = new Color(0, 0, 0.5f, 1) };
            Gui.Label(new Rect(0, 0, 540, 960 * 2 / 100), $"frame {Time.FrameCount}\nsecond line", style);
        }
    }
}
