/*
 * Opens the game's panels in a test runtime at several window sizes and checks, in window pixels,
 * where their text and controls end up. Both tests start at Open, which loads a scene, shows one
 * panel and hands back its root along with a runtime the caller must dispose. Box turns an
 * element's world corners into a top-left rectangle, and Inside and Gap compare such rectangles.
 * Text is measured by a TextPainter with a face from MeasuringFonts, which owns native memory
 * until it is disposed. Faults are gathered in a list, so one failure names them all.
 */
using System.Numerics;
using Raylib_cs;
using Rookshot.Desktop.Rendering;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Game;
using Rookshot.Game.game;
using Rookshot.Game.ui;
using Rookshot.Tests;
using EngineText = Rookshot.Engine.Interface.Text;
using Image = Rookshot.Engine.Interface.Image;
using Transform = Rookshot.Engine.Core.Transform;

namespace Rookshot.Desktop.Tests.Rendering;

/// <summary>
/// The panels as the window lays them out, text measured with the renderer's own glyph advances: no
/// line of text runs past the panel (or button) it is drawn on, nor off the window, and the settings
/// overlay's rows and buttons keep clear of each other.
/// </summary>
public sealed class PanelLayoutTests
{
    /// <summary>The least gap between two of the settings overlay's elements, window pixels.</summary>
    private const float MinGap = 8f;

    private static readonly string s_assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Five panels at three sizes make 15 cases. Width over height is 0.5625, 0.45 and 0.667, so
    /// the layout is tried both narrower and wider than at the first size.
    /// </summary>
    public static TheoryData<string, int, int> Panels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var panel in new[] { "win", "fail", "pause", "settings", "reset" })
        {
            data.Add(panel, 540, 960);
            data.Add(panel, 1080, 2400);
            data.Add(panel, 600, 900);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void NoTextLine_RunsPastItsPanel_OrOffTheWindow(string panel, int width, int height)
    {
        using var t = Open(panel, width, height, out var root);
        var faults = new List<string>();
        var window = new Rectangle(0f, 0f, width, height);
        using var fonts = new MeasuringFonts();
        var painter = new TextPainter();
        foreach (var text in root.GetComponentsInChildren<EngineText>())
        {
            if (!text.Enabled || text.Value.Length == 0 || text.Color.A <= 0f) continue;
            var rect = (RectTransform)text.Transform;
            // The font size is in the element's own units, so its world scale turns it into
            // pixels: 40 at a scale of 0.5 is 20 px. Abs keeps the size positive under a mirrored
            // scale.
            float pixelSize = text.FontSize * MathF.Abs(rect.LossyScale.Y);
            // The extent of the laid-out text is what gets checked, not the element's own box,
            // because text may spill out of that box.
            var extent = painter.Extent(fonts.Face(pixelSize), text.Value, Box(rect, height), pixelSize, text.Alignment, text.Wrap, text.LineSpacing);
            string line = $"\"{text.Value}\" ({text.Object.Name}, {extent.Width:0}×{extent.Height:0} px at {extent.X:0},{extent.Y:0})";
            if (!Inside(extent, window)) faults.Add($"{line} runs off the {width}×{height} window");
            // Climbs through all ancestors, so a label on a button on a card is held to both the
            // button and the card.
            for (var at = rect.Parent; at is not null; at = at.Parent)
            {
                // The order matters: IsBackdrop casts to RectTransform, so it runs only for
                // ancestors that have a visible image.
                if (at.Object.GetComponent<Image>() is not { } face || face.Color.A <= 0f || IsBackdrop(at, width, height)) continue;
                var box = Box((RectTransform)at, height);
                if (!Inside(extent, box)) faults.Add($"{line} runs past {at.Object.Name} ({box.Width:0}×{box.Height:0} px at {box.X:0},{box.Y:0})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(600, 900)]
    public void TheSettingsRowsAndButtons_StandAtLeastEightPixelsApart(int width, int height)
    {
        using var t = Open("settings", width, height, out var root);
        // Only direct children are compared. A button's label lies inside its button and would
        // count as an overlap, as would whatever lies on the backdrop or the card.
        var items = root.Transform.Children
            .Where(c => c.Object.ActiveInHierarchy && c.Object.Name is not ("Backdrop" or "Card"))
            .Select(c => (Name: c.Object.Name, Box: Box((RectTransform)c, height)))
            .ToList();
        // Without this floor, a panel that came up nearly empty would yield no pairs and pass.
        Assert.True(items.Count > 20, $"only {items.Count} elements under the settings panel");
        var faults = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never an element with itself: 21 elements
            // make 210 pairs.
            for (int j = i + 1; j < items.Count; j++)
            {
                float gap = Gap(items[i].Box, items[j].Box);
                if (gap < MinGap) faults.Add($"{items[i].Name} and {items[j].Name} are {gap:0.0} px apart");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The panel opened and slid in; its root is what the test walks.</summary>
    private static TestRuntime Open(string panel, int width, int height, out SceneObject root)
    {
        GameAssembly.Register();
        var t = new TestRuntime(1, Path.Combine(s_assets, "scenes"), [Path.Combine(s_assets, "templates")], width: width, height: height);
        // The reset dialog is opened from a button on the start menu; the other panels belong to
        // the main scene.
        t.Runtime.Scenes.Load(panel == "reset" ? "StartMenuScene" : "Main", LoadMode.Single);
        // The panels are reached through Instance fields taken as non-null, so the scene has to
        // run before the switch below.
        t.Step(30);
        switch (panel)
        {
            case "win": GameMonitor.Instance!.Win(); break;
            case "fail": GameMonitor.Instance!.Fail(); break;
            case "pause": UIcontroller.Instance!.ShowMenu<PauseMenu>(); break;
            case "settings": SettingsPanel.Instance!.Open(); break;
            case "reset": Named(t, "Reset Button").GetComponent<Button>()!.Click(); break;
        }
        // Boxes read while the panel is still sliding would not be those of its resting place.
        t.StepSeconds(0.6);
        root = panel switch
        {
            "win" => Named(t, "Win Menu"),
            "fail" => Named(t, "Fail Menu"),
            "pause" => Named(t, "Pause Menu"),
            "settings" => Named(t, "Settings Panel"),
            _ => Named(t, "Reset Dialog"),
        };
        // Named also accepts objects that are switched off, so finding the root does not yet prove
        // that the panel opened.
        Assert.True(root.ActiveInHierarchy, $"{root.Name} is not showing");
        return t;
    }

    private static SceneObject Named(TestRuntime t, string name) =>
        t.Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    /// <summary>A full-window shade behind a dialog is not a panel.</summary>
    private static bool IsBackdrop(Transform t, int width, int height)
    {
        // Size alone decides, with a pixel of slack: in a 540×960 window, a box of 539×959 already
        // counts as a backdrop.
        var b = Box((RectTransform)t, height);
        return b.Width >= width - 1f && b.Height >= height - 1f;
    }

    /// <summary>The rectangle in window pixels, top-left origin, as the renderer draws it.</summary>
    private static Rectangle Box(RectTransform rect, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starting from the opposite extremes lets the first corner replace all four values, and
        // the result does not depend on the order of the corners.
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            xMin = MathF.Min(xMin, c.X);
            xMax = MathF.Max(xMax, c.X);
            yMin = MathF.Min(yMin, c.Y);
            yMax = MathF.Max(yMax, c.Y);
        }
        // World y grows upwards and window y downwards, so the highest corner gives the top edge:
        // corners from y 100 to 300 in a 960 px window give Y 660 and height 200.
        return new Rectangle(xMin, height - yMax, xMax - xMin, yMax - yMin);
    }

    // Half a pixel of rounding either way.
    private static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>How far apart two boxes are: the larger of the horizontal and vertical gaps (negative where they overlap).</summary>
    private static float Gap(Rectangle a, Rectangle b)
    {
        // At most one of the two differences is positive. With a from 10 to 110 and b from 122 to
        // 172 they are 12 and -162, so dx is 12.
        float dx = MathF.Max(b.X - (a.X + a.Width), a.X - (b.X + b.Width));
        float dy = MathF.Max(b.Y - (a.Y + a.Height), a.Y - (b.Y + b.Height));
        return MathF.Max(dx, dy);
    }

    /// <summary>The game's font at the renderer's ladder of sizes, rasterised without a window: enough to measure.</summary>
    private sealed unsafe class MeasuringFonts : IDisposable
    {
        /// <summary>
        /// Faces by ladder size, each with the native memory Dispose must free. The pointers are
        /// kept as IntPtr because a pointer type cannot be a type argument.
        /// </summary>
        private readonly Dictionary<int, (FontFace Face, IntPtr Glyphs, IntPtr Recs, Raylib_cs.Image Atlas)> _sizes = new();
        private readonly byte[] _file = File.ReadAllBytes(Path.Combine(s_assets, "fonts", "DejaVuSans.ttf"));

        /// <summary>The face the renderer draws this pixel size from: the smallest size of the ladder at least as large.</summary>
        public FontFace Face(float pixelSize)
        {
            // This relies on the ladder being in ascending order. On a ladder of 16, 32, 64, a
            // size of 20 would take 32, and 100 would fall back to the last, 64.
            int size = FontCache.Sizes.FirstOrDefault(s => s >= pixelSize, FontCache.Sizes[^1]);
            if (_sizes.TryGetValue(size, out var known)) return known.Face;
            var codepoints = FontCache.Codepoints;
            GlyphInfo* glyphs;
            // The arrays are pinned only for the native call, so the collector cannot move them
            // while raylib reads them.
            fixed (byte* data = _file)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, _file.Length, size, points, codepoints.Length, FontType.Default);
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            // GlyphPadding must equal the padding of 4 given to the atlas above. No texture is
            // set, since nothing is drawn.
            var font = new Raylib_cs.Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
            var face = new FontFace(font, owned: false);
            _sizes[size] = (face, (IntPtr)glyphs, (IntPtr)recs, atlas);
            return face;
        }

        /// <summary>
        /// Faces handed out point into this memory and must not be used afterwards. Clearing the
        /// table keeps a second call from freeing anything twice.
        /// </summary>
        public void Dispose()
        {
            foreach (var (_, glyphs, recs, atlas) in _sizes.Values)
            {
                Raylib.UnloadFontData((GlyphInfo*)glyphs, FontCache.Codepoints.Length);
                Raylib.MemFree((void*)recs);
                Raylib.UnloadImage(atlas);
            }
            _sizes.Clear();
        }
    }
}
