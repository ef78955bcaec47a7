/*
 * Checks how canvas scale, anchors, pivot and size turn into positions on screen. The canvas is
 * laid out from a 1080 × 1920 reference, so at 540 × 960 one canvas unit is half a pixel. World
 * positions are viewport pixels from the bottom left, while anchored positions and sizes are
 * canvas units. Tests open a TestRuntime of a given size, build rects in code or load them from
 * scene data, and then read the layout, often without stepping a frame.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Tests;
using static Rookshot.Engine.Tests.Interface.UiBuilder;

namespace Rookshot.Engine.Tests.Interface;

public sealed class LayoutTests
{
    /// <summary>
    /// In the square row the scale is the geometric mean of the two ratios: the square root of 1 ×
    /// 0.5625 is 0.75. The canvas size is the viewport divided by the scale, so 1080 / 0.75 = 1440.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1080, 1080, 0.75f, 1440, 1440)] // square: between the width (1) and height (0.5625) ratios
    public void Canvas_ScalesTheReferenceToTheViewport(int w, int h, float scale, float width, float height)
    {
        using var t = new TestRuntime(width: w, height: h);
        var canvas = Canvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(width, canvas.Size.X, 1);
        Assert.Equal(height, canvas.Size.Y, 1);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0f), canvas.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 270f, 480f)] // centre of the screen
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)] // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 540f, 960f)] // top-right corner
    [InlineData(1f, 0f, 1f, 0f, -60f, 60f, 510f, 30f)] // a corner button 60 units in: 30 pixels at half scale
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -100f, 270f, 910f)]
    public void AnchoredPosition_PlacesThePivot_InViewportPixelsFromTheBottomLeft(
        float ax, float ay, float px, float py, float x, float y, float screenX, float screenY)
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var rect = Rect(Canvas().Transform, new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(200, 100));
        // The anchor gives a point on the canvas and the offset is scaled from there. In the
        // fourth row the anchor is at (540, 0) and (-60, 60) becomes (-30, 30) pixels, which gives
        // (510, 30).
        Assert.Equal(new Vector2(screenX, screenY), Xy(rect.Position));
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Fact]
    public void StretchedAnchors_SizeTheRect_FromItsParent()
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var canvas = Canvas();
        var bar = Rect(canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 60));
        var fill = RectTransform.Create("Fill", bar);
        fill.SetAnchors(Vector2.Zero, new Vector2(0.25f, 1f));
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        // The anchors span a quarter of the bar's 800 units and its full height of 60; a zero
        // SizeDelta adds nothing to that.
        Assert.Equal(new Vector2(200, 60), fill.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        fill.GetWorldCorners(corners);
        // The bar spans x 70..470 on screen; the fill its first quarter.
        Assert.Equal((70f, 170f), (corners[0].X, corners[2].X));
        // The height of 60 units is 30 pixels, half of it on either side of the screen's middle at
        // 480.
        Assert.Equal((465f, 495f), (corners[0].Y, corners[1].Y));
    }

    [Fact]
    public void ChangingAnchorsOrSize_KeepsTheAnchoredPosition()
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var rect = Rect(Canvas().Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 100));
        rect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        // The anchored position stays while the rect moves on screen: from the top right corner,
        // 10 and 20 units are 5 and 10 pixels, so it lands at (545, 970), outside the viewport.
        Assert.Equal(new Vector2(545, 970), Xy(rect.Position));
        rect.SizeDelta = new Vector2(300, 300);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void LocalMoves_ShowInTheAnchoredPosition_AndTheOtherWayRound()
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var rect = Rect(Canvas().Transform, new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(300, 0), new Vector2(100, 100));
        rect.LocalPosition = rect.LocalPosition with { X = -rect.LocalPosition.X };
        // The anchor is on the canvas's left edge, at local x = -540. An offset of 300 puts the
        // rect at -240; negated that is 240, which lies 780 from the anchor.
        Assert.Equal(780f, rect.AnchoredPosition.X, 3);
        rect.AnchoredPosition = new Vector2(0, 50);
        // With no horizontal offset the rect sits on its anchor, so its local x is the anchor's
        // own -540.
        Assert.Equal(new Vector3(-540, 50, 0), rect.LocalPosition);
    }

    [Fact]
    public void SceneData_GivesAnchoredPositions_ThatBecomeTheLayout()
    {
        using var folder = new Scenes.SceneFolder().Scene("Hud", """
            [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
                { "id": "menu", "name": "Menu", "components": [ { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [1, 1],
                  "_sizeDelta": [0, 0], "_anchoredPosition": [0, -2000] } ], "children": [
                  { "name": "Title", "position": [0, 0, 5], "components": [ { "type": "RectTransform", "_anchorMin": [0.5, 1], "_anchorMax": [0.5, 1],
                    "_pivot": [0.5, 1], "_anchoredPosition": [0, -100], "_sizeDelta": [600, 120] }, { "type": "Text", "_text": "Paused" } ] } ] } ] } ]
            """);
        using var t = new TestRuntime(sceneFolder: folder.Path, width: 540, height: 960);
        t.Runtime.Scenes.Load("Hud");
        t.Step();
        var title = t.Runtime.FindFirst<Text>()!.RectTransform!;
        var menu = (RectTransform)title.Parent!;
        Assert.Equal(new Vector2(0, -2000), menu.AnchoredPosition);
        Assert.Equal(new Vector2(0, -100), title.AnchoredPosition);
        // The title hangs 100 units, or 50 pixels, below the top of the menu, and the menu is 2000
        // units, or 1000 pixels, too low: y = -90. The depth of 5 comes from the object's
        // "position" and is not scaled.
        Assert.Equal(new Vector3(270, 960 - 50 - 1000, 5), title.Position);
        menu.AnchoredPosition = Vector2.Zero;
        // Moving the menu back carries the title along without another step.
        Assert.Equal(new Vector2(270, 910), Xy(title.Position));
    }

    [Fact]
    public void Copies_OfATemplate_TakeTheirLayoutUnderTheirNewParent_CopiesOfLiveRectsKeepTheirPose()
    {
        using var folder = new Scenes.SceneFolder()
            .Template("Popup", """
                { "name": "Popup", "components": [ { "type": "RectTransform", "_anchoredPosition": [0, 0], "_sizeDelta": [400, 200] } ],
                  "children": [ { "name": "Word", "components": [ { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [0, 0],
                    "_anchoredPosition": [40, 30], "_sizeDelta": [10, 10] } ] } ] }
                """)
            .Scene("Hud", """[ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ] } ]""");
        using var t = new TestRuntime(sceneFolder: folder.Path, width: 540, height: 960);
        t.Runtime.Scenes.Load("Hud");
        t.Step();
        var canvas = t.Runtime.FindFirst<Canvas>()!;
        var template = t.Runtime.Scenes.Template("Popup");
        var anchor = Rect(canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 200), new Vector2(10, 10), "Anchor");

        // As the game's praise popup: made at a world point at the root, then put under the anchor keeping that point.
        var popup = SceneObject.Instantiate(template, anchor.Position, Quaternion.Identity);
        Assert.Equal(anchor.Position, popup.Transform.Position);
        popup.Transform.SetParent(anchor, keepWorldPose: true);
        popup.Transform.LocalScale = Vector3.One;
        var rect = (RectTransform)popup.Transform;
        // The popup was made on the anchor's own point, so keeping that point under the new parent
        // leaves no offset.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        var word = (RectTransform)popup.Transform.GetChild(0);
        // Bottom-left of the 400 × 200 popup, 40 and 30 units in.
        Assert.Equal(new Vector2(-200 + 40, -100 + 30), Xy(word.LocalPosition));

        // This differs from the template's (0, 0), so the copy below shows that a live object is
        // copied with its present values.
        rect.AnchoredPosition = new Vector2(5, 5);
        var again = SceneObject.Instantiate(popup, anchor);
        Assert.Equal(new Vector2(5, 5), ((RectTransform)again.Transform).AnchoredPosition);
        Assert.Equal(word.LocalPosition, again.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void ACanvasWithoutARect_GetsOne()
    {
        using var t = new TestRuntime(width: 540, height: 960);
        var obj = new SceneObject("Canvas");
        obj.AddComponent<Canvas>();
        // Adding the canvas replaces the object's plain transform, so a reference taken earlier
        // would not be this one. The size is the reference size in canvas units, not 540 × 960.
        Assert.IsType<RectTransform>(obj.Transform);
        Assert.Equal(new Vector2(1080, 1920), ((RectTransform)obj.Transform).Size);
    }

    /// <summary>
    /// Drops the depth and rounds to three decimals, so that scaled values can be compared exactly.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
