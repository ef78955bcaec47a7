/*
 * Turns the engine's retained UI and its GUI-pass labels into raylib 2D draw calls. DrawCanvases
 * must run first in a frame: it stores the viewport height that Box and Pixel need to flip y,
 * walks the tree of each root canvas depth first, and puts the focus ring on top. DrawLabels runs
 * after the GUI pass has filled the label list. Drawing an element starts by filling the shared
 * corner buffer, which Box, IsAxisAligned and the turned-image path then read, so the buffer only
 * describes the element being drawn.
 */
using System.Numerics;
using Raylib_cs;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Image = Rookshot.Engine.Interface.Image;
using Transform = Rookshot.Engine.Core.Transform;

namespace Rookshot.Desktop.Rendering;

/// <summary>
/// Draws the retained UI (canvases back to front, each element before its children) and then the
/// labels of the GUI pass, into the viewport picture. UI world positions are viewport pixels from the
/// bottom-left; raylib's 2D space has its origin top-left, so y is flipped on the way.
/// </summary>
internal sealed class InterfaceRenderer : IDisposable
{
    private readonly FontCache _fonts;
    private readonly TextPainter _painter = new();
    /// <summary>
    /// Scratch for one element's corners: 0 and 1 share a side edge, 0 and 3 the bottom edge. The
    /// next GetWorldCorners call overwrites it.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private int _height;

    public InterfaceRenderer(string assetsFolder, PreparedFonts? fonts = null) => _fonts = new FontCache(assetsFolder, fonts);

    public FontCache Fonts => _fonts;

    public void DrawCanvases(Runtime runtime, int height)
    {
        _height = height;
        Rlgl.DisableBackfaceCulling();
        var canvases = runtime.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A canvas under any parent is skipped here, or it would be drawn twice; it shows only
            // when the tree of some root canvas reaches it.
            if (!c.IsActive || c.Transform.Parent is not null) continue;
            DrawTree(c.Transform);
        }
        DrawFocus(runtime);
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawLabels(Runtime runtime)
    {
        var labels = runtime.Ui.GuiLabels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            var face = _fonts.Get(null, l.FontSize);
            // The label's y is passed on unflipped, so its rectangle counts from the top-left,
            // unlike the canvases' positions.
            var box = new Rectangle(l.Position.X, l.Position.Y, l.Position.Width, l.Position.Height);
            _painter.Draw(face, l.Text, box, l.FontSize, l.Alignment, l.WordWrap, 1f, Colors.ToRaylib(l.TextColor));
        }
    }

    private void DrawTree(Transform t)
    {
        var obj = t.Object;
        // Returning here also hides everything below, since the children are only visited further
        // down. An object without a RectTransform draws nothing itself, but its children are still
        // walked.
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        if (t is RectTransform rect)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.IsVisible) continue;
                if (g is Image image) DrawImage(rect, image);
                else if (g is Text text) DrawText(rect, text);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // A nested canvas is drawn as part of the tree it sits in.
            DrawTree(children[i]);
        }
    }

    /// <summary>The keyboard focus: a bright ring just outside the focused button, over everything else.</summary>
    private void DrawFocus(Runtime runtime)
    {
        if (runtime.Ui.Focused is not { Transform: RectTransform rect }) return;
        rect.GetWorldCorners(_corners);
        var box = Box();
        const float ring = 5f;
        var outer = new Rectangle(box.X - ring, box.Y - ring, box.Width + 2f * ring, box.Height + 2f * ring);
        Raylib.DrawRectangleLinesEx(outer, ring, new Raylib_cs.Color(255, 214, 64, 255));
        Raylib.DrawRectangleLinesEx(new Rectangle(outer.X - 2f, outer.Y - 2f, outer.Width + 4f, outer.Height + 4f), 2f, new Raylib_cs.Color(20, 28, 60, 255));
    }

    private void DrawImage(RectTransform rect, Image image)
    {
        var color = Colors.ToRaylib(image.DrawColor);
        bool outlined = image.OutlineWidth > 0f && image.OutlineColor.A > 0f;
        // A transparent fill still goes on when there is an outline, which leaves a hollow frame.
        if (color.A == 0 && !outlined) return;
        rect.GetWorldCorners(_corners);
        // Box would return the larger bounding box of a turned element, so its own corners are
        // used instead. This path returns before the outline, so only the fill is drawn.
        if (!IsAxisAligned())
        {
            // Turned elements: two triangles through the four corners (no rounding).
            Raylib.DrawTriangle(Pixel(_corners[0]), Pixel(_corners[2]), Pixel(_corners[1]), color);
            Raylib.DrawTriangle(Pixel(_corners[0]), Pixel(_corners[3]), Pixel(_corners[2]), color);
            return;
        }
        var box = Box();
        if (box.Width <= 0f || box.Height <= 0f) return;
        float radius = image.CornerRadius * MathF.Abs(rect.LossyScale.X);
        float shorter = MathF.Min(box.Width, box.Height);
        // raylib wants the radius as a share of half the shorter side: 8 on a 100x40 box is 8 / 20
        // = 0.4, and 30 would be 1.5, capped at 1 for fully round ends. A radius of half a pixel
        // or less counts as square.
        float roundness = radius > 0.5f && shorter > 1f ? MathF.Min(1f, radius / (shorter * 0.5f)) : 0f;
        if (color.A > 0)
        {
            if (roundness > 0f) Raylib.DrawRectangleRounded(box, roundness, 8, color);
            else Raylib.DrawRectangleRec(box, color);
        }
        if (!outlined) return;
        // raylib strokes outside the box: shrink it by the width so the outline stays within the rectangle.
        float width = MathF.Min(image.OutlineWidth * MathF.Abs(rect.LossyScale.X), shorter * 0.5f);
        var inner = new Rectangle(box.X + width, box.Y + width, box.Width - 2f * width, box.Height - 2f * width);
        float innerShorter = MathF.Min(inner.Width, inner.Height);
        // The stroke adds its width to the inner radius, so the width is taken off first to keep
        // the outer edge on the fill's curve. With radius 8 and width 2 on a 100x40 box, the inner
        // box is 96x36 and the roundness 6 / 18, about 0.33.
        float innerRoundness = roundness > 0f && innerShorter > 1f ? MathF.Min(1f, MathF.Max(0f, radius - width) / (innerShorter * 0.5f)) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 8, width, Colors.ToRaylib(image.OutlineDrawColor));
    }

    private void DrawText(RectTransform rect, Text text)
    {
        var value = text.Value;
        if (value.Length == 0) return;
        float pixelSize = text.FontSize * MathF.Abs(rect.LossyScale.Y);
        if (pixelSize < 1f) return;
        rect.GetWorldCorners(_corners);
        // The face may be rasterised at another size than asked for; the painter scales by
        // pixelSize over its BaseSize.
        var face = _fonts.Get(text.Font, pixelSize);
        _painter.Draw(face, value, Box(), pixelSize, text.Alignment, text.Wrap, text.LineSpacing, Colors.ToRaylib(text.DrawColor));
    }

    /// <summary>
    /// Compares in pixels, with a small tolerance for rounding in the transforms. A half turn still
    /// passes, while a quarter turn does not.
    /// </summary>
    private bool IsAxisAligned() =>
        MathF.Abs(_corners[0].X - _corners[1].X) < 0.01f && MathF.Abs(_corners[0].Y - _corners[3].Y) < 0.01f;

    /// <summary>The corners' bounding box in raylib's 2D pixels (y down).</summary>
    private Rectangle Box()
    {
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var c in _corners)
        {
            xMin = MathF.Min(xMin, c.X);
            xMax = MathF.Max(xMax, c.X);
            yMin = MathF.Min(yMin, c.Y);
            yMax = MathF.Max(yMax, c.Y);
        }
        // The highest world y becomes the top edge: with a viewport height of 720, a box from y
        // 100 to 140 starts at 580 and is 40 high.
        return new Rectangle(xMin, _height - yMax, xMax - xMin, yMax - yMin);
    }

    private Vector2 Pixel(Vector3 world) => new(world.X, _height - world.Y);

    public void Dispose() => _fonts.Dispose();
}
