/*
 * Loads the start menu and checks the world behind it: when the scenery appears, how its crows and
 * camera move, and that the menu's texts stay readable over it. The helper loads the scene without
 * stepping, so each test decides which frame it looks at; the scenery is absent after the first
 * step and present after the third. Random numbers and settings are reached through static
 * members, so a test sets its seed and motion setting as it builds its runtime. The colour helpers
 * at the end compute a contrast ratio from blended colours.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.birds;
using Rookshot.Game.services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.ui;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.ui;

/// <summary>The start menu's world: scenery that shows, costs the first frame nothing, collides with nothing and draws no random number.</summary>
public sealed class StartMenuSceneryTests
{
    /// <summary>
    /// The motion setting is written before the scene loads, so the camera meets it from its first
    /// frame. No frame has run yet when the runtime is returned.
    /// </summary>
    private static TestRuntime StartMenu(int seed = 1, bool reducedMotion = false)
    {
        var t = GameWorld.Assets(seed: seed);
        GameSettings.ReducedMotion = reducedMotion;
        t.Runtime.Scenes.Load("StartMenuScene", LoadMode.Single);
        return t;
    }

    [Fact]
    public void Scenery_IsPlacedTheFrameAfterTheFirst_WithCrows_AndNothingThatCollidesOrCounts()
    {
        using var t = StartMenu();
        t.Step();
        var scenery = t.The<MenuScenery>();
        // After a single frame the camera is there but the scenery is not, which keeps its cost
        // out of that frame.
        Assert.Null(scenery.Built);
        Assert.NotNull(Camera.Main);

        t.Step(2);
        Assert.NotNull(scenery.Built);
        Assert.Equal(3, t.Runtime.FindAll<MenuCrowIdle>().Count);
        Assert.NotEmpty(scenery.Built!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        Assert.NotNull(t.Runtime.FindFirst<Light>());

        // Inactive objects are included, so a collider or body that is merely switched off would
        // fail the test too.
        Assert.Empty(t.Runtime.FindAll<Collider>(includeInactive: true));
        Assert.Empty(t.Runtime.FindAll<Rigidbody>(includeInactive: true));
        Assert.Equal(0, t.Runtime.Physics.BodyCount);
        // No roster and none of the level's crow parts: the menu has nothing to win or to shoot.
        Assert.Null(t.Runtime.FindFirst<LevelLoop>());
        Assert.Null(t.Runtime.FindFirst<Crow>());
        Assert.Null(t.Runtime.FindFirst<AnimatorController>());
        Assert.Equal(["StartMenuScene"], t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded).Select(s => s.Name));
    }

    [Fact]
    public void TheWorldsRandomNumbers_AreWhereTheyWouldBe_WithoutTheScenery()
    {
        // Plays the menu for 601 frames from the same seed and returns the next number drawn. Each
        // call has a runtime of its own, disposed before the other call builds its own.
        static int NextDrawAfterMenu(bool scenery)
        {
            using var t = StartMenu(seed: 7);
            t.Step();
            // Switched off before its first frame is over, the scenery is never placed.
            if (!scenery) t.Named("Scenery").SetActive(false);
            t.Step(600);
            // Proves that the two runs really differ in having crows; otherwise equal draws would
            // say nothing.
            Assert.Equal(scenery, t.Runtime.FindAll<MenuCrowIdle>().Count > 0);
            return Rng.Range(0, int.MaxValue);
        }

        // Equal numbers mean that neither placing the scenery nor idling for the remaining frames
        // moved the shared random sequence on.
        Assert.Equal(NextDrawAfterMenu(scenery: false), NextDrawAfterMenu(scenery: true));
    }

    [Fact]
    public void Crows_Idle_EachInItsOwnPhase()
    {
        using var t = StartMenu();
        t.Step(3);
        var crows = t.Runtime.FindAll<MenuCrowIdle>();
        // The number of distinct phases equals the number of crows, so no two share one.
        Assert.Equal(crows.Count, crows.Select(c => c.Phase).Distinct().Count());

        // These read the figures by child path, so renaming or moving Body or Head in the crow's
        // hierarchy breaks the test.
        Vector3[] Heads() => crows.Select(c => c.Transform.Find("Body/Head")!.LocalEulerAngles).ToArray();
        float[] Bodies() => crows.Select(c => c.Transform.Find("Body")!.LocalPosition.Y).ToArray();
        var heads = Heads();
        var bodies = Bodies();
        t.StepSeconds(1.0);
        var headsLater = Heads();
        var bodiesLater = Bodies();
        for (int i = 0; i < crows.Count; i++)
        {
            Assert.NotEqual(heads[i], headsLater[i]);
            Assert.NotEqual(bodies[i], bodiesLater[i]);
            // A small bob about the figure's rest height, not a drift away from it.
            Assert.InRange(bodiesLater[i], 0.2f - 0.02f, 0.2f + 0.02f);
        }
        // Two heads compared at the same moment must differ, which shows that the phases reach the
        // visible motion.
        Assert.NotEqual(headsLater[0], headsLater[1]);
    }

    /// <summary>
    /// The phase must depend on nothing but the position, so asking twice gives the same value. Its
    /// upper bound is 5.3 × 3.7, or 19.61, and negative coordinates must stay within the range too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-3.5f, 0.7f, 6.2f)]
    public void Phase_IsAFunctionOfThePlace_WithinOneLongCycle(float x, float y, float z)
    {
        var place = new Vector3(x, y, z);
        float phase = MenuCrowIdle.PhaseOf(place);
        Assert.Equal(phase, MenuCrowIdle.PhaseOf(place));
        Assert.InRange(phase, 0f, 5.3f * 3.7f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_Drifts_UnlessMotionIsReduced(bool reducedMotion)
    {
        using var t = StartMenu(reducedMotion: reducedMotion);
        t.Step(2);
        var camera = Camera.Main!.Transform;
        var drift = camera.Object.GetComponent<MenuCameraDrift>()!;
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        for (int i = 0; i < 6; i++)
        {
            // Six samples 3 s apart cover 18 s of the drift, so one that falls near the middle of
            // the sway does not decide the result.
            t.StepSeconds(3.0);
            poses.Add((camera.Position, camera.Rotation));
            // Wherever it is, it looks at its focus.
            Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(drift.Focus - camera.Position)) > 0.9999f);
        }
        var placed = new Vector3(0f, 2.4f, 0f);
        if (reducedMotion)
        {
            Assert.All(poses, p => Assert.Equal(placed, p.Position));
            Assert.All(poses, p => Assert.Equal(poses[0].Rotation, p.Rotation));
        }
        else
        {
            // One sample over 0.1 m away is enough to prove motion, while all of them must stay
            // within 1 m.
            Assert.Contains(poses, p => Vector3.Distance(placed, p.Position) > 0.1f);
            // Slow and small: it sways near where it was placed.
            Assert.All(poses, p => Assert.True(Vector3.Distance(placed, p.Position) < 1f));
        }
    }

    [Fact]
    public void Camera_GoesStill_TheFrameMotionIsReduced()
    {
        using var t = StartMenu();
        // Five seconds of drift come first, so the camera has to return to its placed position in
        // the one frame after the setting changes, not merely stop where it is.
        t.StepSeconds(5.0);
        var camera = Camera.Main!.Transform;
        GameSettings.ReducedMotion = true;
        t.Step();
        var still = camera.Position;
        t.StepSeconds(4.0);
        Assert.Equal(still, camera.Position);
        Assert.Equal(new Vector3(0f, 2.4f, 0f), still);
    }

    /// <summary>Each text over the world, with the fill drawn under it.</summary>
    [Theory]
    [InlineData("Title", "Title Panel")]
    [InlineData("Tagline", "Title Panel")]
    [InlineData("Play Button Label", "Play Button")]
    [InlineData("Reset Button Label", "Reset Button")]
    [InlineData("Settings Button Label", "Settings Button")]
    [InlineData("Quit Button Label", "Quit Button")]
    public void Texts_ReadAtFourAndAHalfToOne_OverTheBrightestAndTheDarkestWorld(string textName, string fillName)
    {
        using var t = StartMenu();
        t.Step(3);
        var text = t.Named(textName).GetComponent<Text>()!.Color;
        var fill = t.Named(fillName).GetComponent<Image>()!.Color;
        // White and black are the ends of what the world can put behind a translucent fill.
        foreach (var world in new[] { new Color(1f, 1f, 1f, 1f), new Color(0f, 0f, 0f, 1f) })
        {
            // The order matters: the fill is laid over the world first, then the text over that
            // result, so a translucent text is measured as it is seen.
            var under = Over(fill, world);
            double ratio = Contrast(Over(text, under), under);
            Assert.True(ratio >= 4.5, $"{textName} on {fillName} over {world}: {ratio:0.00}:1");
        }
    }

    /// <summary>
    /// Blends by the top colour's alpha and returns an opaque colour: white at alpha 0.5 over black
    /// gives 0.5 in each channel.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1f - top.A),
        top.G * top.A + under.G * (1f - top.A),
        top.B * top.A + under.B * (1f - top.A),
        1f);

    /// <summary>
    /// The WCAG contrast ratio, with the lighter luminance on top so that the argument order does
    /// not matter. White against black gives 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1 and apply to linear light, so each channel is decoded before it is
    /// weighted.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Decodes one sRGB channel from 0 to 1, with the straight part near black: 0.5 becomes about
    /// 0.214.
    /// </summary>
    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
