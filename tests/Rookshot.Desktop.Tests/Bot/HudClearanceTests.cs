/*
 * Steps a game world at 60 frames per second with the bot as its input and, after each step,
 * measures the live pointers, hints, notice and popup. Whatever is compared with the buttons is
 * first brought into one space, canvas units from the centre with y upward, so a plain rectangle
 * test decides. Overlaps are gathered as text during the run and judged after the world is
 * disposed, grouped by kind. The frame counters keep a run that showed too little from passing.
 */
using System.Globalization;
using System.Numerics;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.birds;
using Rookshot.Game.ui;

namespace Rookshot.Desktop.Tests.Bot;

/// <summary>
/// Every frame of the bot's run through the ten fixed levels, looked at as drawn: nothing the player
/// must see over the world lies under a HUD button, and the praise popup seldom hides a crow.
/// </summary>
public sealed class HudClearanceTests : IDisposable
{
    private const int Levels = 10;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "rookshot-hud-clear-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that fails early may not have created the folder, and Delete throws on a missing
        // one.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void TheTenFixedLevels_PlayedByTheBot_KeepPointersHintsAndNoticesOffTheButtons_AndPopupsOffTheCrows()
    {
        GameAssembly.Register();
        Runtime? rt = null;
        // The bot must exist before the world, being its input, so it gets a lambda that captures
        // the variable rather than its value: null now, the world once the using statement below
        // assigns it.
        var bot = new Autoplayer(() => rt);
        var faults = new List<string>();
        var buttons = new List<Rect>();
        var arrows = new List<HintArrow>();
        int popupFrames = 0, coveringFrames = 0, pointerFrames = 0, arrowFrames = 0, hookHintFrames = 0;
        using (rt = BotWorld.Start(1, bot, _data))
        {
            for (long frame = 1; frame < 200_000 && bot.WonLevels < Levels && bot.Failure is null; frame++)
            {
                rt.Step(1f / 60f);
                var hud = UIcontroller.Instance?.InGameUI;
                if (hud is not { IsAlive: true } || !hud.Object.ActiveInHierarchy || Camera.Main is not { } camera) continue;
                var canvas = hud.Object.GetComponentInParent<Canvas>()!;
                Buttons(hud, canvas, buttons);
                string where = string.Create(CultureInfo.InvariantCulture, $"frame {frame}, level {bot.WonLevels + 1}");

                if (rt.FindFirst<CrowPointer>() is { Shown: true } pointer)
                {
                    pointerFrames++;
                    Check(where, "crow pointer", CanvasRect(canvas, pointer.Pointer!.GetChild(0) as RectTransform), buttons, faults);
                }
                rt.FindAll(arrows);
                foreach (var arrow in arrows)
                {
                    if (!arrow.Drawn || arrow.Object.GetComponent<MeshFilter>()?.Mesh is not { } mesh) continue;
                    // An arrow is a mesh in the world with no rectangle to read, so its bounds are
                    // projected through the camera. One that yields no box is neither checked nor
                    // counted.
                    if (!HintArrow.ScreenBox(camera, canvas, mesh.Bounds, arrow.Transform.LocalToWorld, out var box)) continue;
                    arrowFrames++;
                    Check(where, arrow.Object.Name, box, buttons, faults);
                }
                if (rt.FindFirst<UiHandTeacher>() is { } tap)
                {
                    foreach (var image in tap.Object.GetComponentsInChildren<Image>()) Check(where, "tap hint", CanvasRect(canvas, image.RectTransform), buttons, faults);
                }
                if (rt.FindFirst<HookHint>() is { Shown: true } hookHint)
                {
                    hookHintFrames++;
                    foreach (var image in hookHint.Object.GetComponentsInChildren<Image>())
                    {
                        if (image.Object.ActiveInHierarchy) Check(where, "hook hint " + image.Object.Name, CanvasRect(canvas, image.RectTransform), buttons, faults);
                    }
                }
                Check(where, "notice", GuiToCanvas(canvas, rt.Notice.Placement), buttons, faults);

                if (hud.CurrentPerfect is { } popup)
                {
                    popupFrames++;
                    if (CoversACrow(camera, (RectTransform)popup.Transform)) coveringFrames++;
                }
            }
            // Asserted before the count, so that a stuck bot reports its own reason.
            Assert.Null(bot.Failure);
            Assert.Equal(Levels, bot.WonLevels);
        }
        // One overlap can last hundreds of frames; grouping prints each kind once, with its count
        // and first occurrence.
        Assert.True(faults.Count == 0, string.Join("\n", faults.GroupBy(Kind).Select(g => $"{g.Count()} frames: {g.First()}")));
        // The run did show what it checks.
        Assert.True(pointerFrames > 100 && arrowFrames > 100 && popupFrames > 100 && hookHintFrames > 10,
            $"pointer {pointerFrames}, arrows {arrowFrames}, popups {popupFrames}, hook hint {hookHintFrames} frames");
        // With 400 popup frames, 19 covering ones pass and 20 fail.
        Assert.True(coveringFrames < popupFrames * 0.05f, $"the praise popup covered a living crow in {coveringFrames} of the {popupFrames} frames it was up");
    }

    /// <summary>
    /// Cuts out the text between the first ": " and the first " at (", so "frame 512, level 2:
    /// notice at (3,4 ..." gives "notice". It relies on the wording built in Check; the two must
    /// change together.
    /// </summary>
    private static string Kind(string fault) => fault[(fault.IndexOf(": ", StringComparison.Ordinal) + 2)..fault.IndexOf(" at (", StringComparison.Ordinal)];

    /// <summary>The HUD's buttons and the level bar as drawn, in canvas units from the centre.</summary>
    private static void Buttons(InGameUI hud, Canvas canvas, List<Rect> into)
    {
        into.Clear();
        foreach (var button in hud.Object.GetComponentsInChildren<Button>()) into.Add(CanvasRect(canvas, (RectTransform)button.Transform));
        var bar = hud.Object.Transform.Find("Level Bar");
        // The bar is found by name, so renaming it fails here instead of silently dropping it from
        // the checks.
        Assert.NotNull(bar);
        into.Add(CanvasRect(canvas, (RectTransform)bar));
        Assert.True(into.Count >= 4, "RETRY, PAUSE, SOUND ON and the level bar");
    }

    private static void Check(string where, string what, Rect r, List<Rect> buttons, List<string> faults)
    {
        foreach (var b in buttons)
        {
            // The comparisons are strict: rectangles that only share an edge, one ending at x = 10
            // where the other begins, do not overlap.
            if (r.X < b.XMax && r.XMax > b.X && r.Y < b.YMax && r.YMax > b.Y)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {what} at ({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}) overlaps a button at ({b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0})"));
                return;
            }
        }
    }

    private static bool CoversACrow(Camera camera, RectTransform popup)
    {
        if (LevelLoop.Instance is not { IsAlive: true } roster) return false;
        foreach (var crow in roster.Birds)
        {
            if (!crow.IsAlive) continue;
            var screen = camera.WorldToScreenPoint(crow.Position + new Vector3(0f, 0.8f, 0f));
            // A point behind the camera can also project onto the popup, so the depth must be
            // positive.
            if (screen.Z > 0f && popup.ContainsScreenPoint(new Vector2(screen.X, screen.Y))) return true;
        }
        return false;
    }

    private static Rect CanvasRect(Canvas canvas, RectTransform? rect)
    {
        Assert.NotNull(rect);
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var half = new Vector2(canvas.Object.Runtime!.Options.ViewportWidth, canvas.Object.Runtime.Options.ViewportHeight) * 0.5f;
        float s = canvas.ScaleFactor;
        // Taking the extremes of all four corners gives the enclosing upright box even when the
        // rectangle is rotated or mirrored.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        // With a viewport 1280 wide and a scale of 2, corners from x = 740 to 840 become X = 50
        // and width 50.
        return new Rect((x0 - half.X) / s, (y0 - half.Y) / s, (x1 - x0) / s, (y1 - y0) / s);
    }

    private static Rect GuiToCanvas(Canvas canvas, Rect gui)
    {
        var options = canvas.Object.Runtime!.Options;
        float s = canvas.ScaleFactor;
        float x = (gui.X - options.ViewportWidth * 0.5f) / s;
        float top = (options.ViewportHeight * 0.5f - gui.Y) / s;
        // GUI y runs down from the top edge, while the result's Y is its lower edge. With a
        // viewport 720 high and a scale of 2, gui.Y = 60 and height 40 give a top of 150 and a Y
        // of 130.
        return new Rect(x, top - gui.Height / s, gui.Width / s, gui.Height / s);
    }
}
