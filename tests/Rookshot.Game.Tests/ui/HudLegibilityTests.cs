/*
 * Measures how well the HUD of the running main scene can be read, using luminance contrast ratios
 * from 1 to 21. Contrast builds on Luminance, which builds on Linear, and FillBehind finds the
 * image a text is compared with. One test pins the formula to known values, so a failure in the
 * others points to the scene's colours and not to the arithmetic.
 */
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.ui;

/// <summary>The HUD reads on any background: its controls are opaque and outlined, its text stands out from its own fill.</summary>
public class HudLegibilityTests
{
    [Theory]
    [InlineData("Pause Button")]
    [InlineData("Restart Button")]
    [InlineData("Progress Bar")]
    [InlineData("Level Bar")]
    [InlineData("Mute Button")]
    public void Controls_HaveSolidFills_WithAnOutline(string name)
    {
        using var t = MainScene.Start();
        var fill = t.Named(name).GetComponent<Image>()!;
        Assert.Equal(1f, fill.Color.A);
        Assert.True(fill.OutlineWidth > 0f && fill.OutlineColor.A == 1f);
        Assert.True(Contrast(fill.OutlineColor, fill.Color) >= 3f, "the outline hardly shows against the fill");
    }

    [Fact]
    public void EveryHudText_ContrastsWithItsOwnFill_AtLeastFourAndAHalfToOne()
    {
        using var t = MainScene.Start();
        // Inactive texts are included, so a label that is hidden at the start must meet the ratio
        // too.
        var texts = t.Named("HUD").GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var fill = FillBehind(text.Transform);
            Assert.True(fill is not null, $"{text.Object.Name} has no fill of its own");
            double ratio = Contrast(text.Color, fill!.Color);
            Assert.True(ratio >= 4.5, $"{text.Object.Name}: {ratio:0.00}:1 on {fill.Object.Name}");
        }
    }

    [Fact]
    public void Contrast_FollowsTheUsualLuminanceFormula()
    {
        Assert.Equal(21.0, Contrast(Color.Black, Color.White), 2);
        Assert.Equal(1.0, Contrast(new Color(0.3f, 0.6f, 0.9f, 1f), new Color(0.3f, 0.6f, 0.9f, 1f)), 6);
        // Mid grey 0.5 has a linear value of about 0.214, so against white the ratio is 1.05 /
        // 0.264, or 3.98.
        Assert.Equal(3.98, Contrast(new Color(0.5f, 0.5f, 0.5f, 1f), Color.White), 2);
    }

    /// <summary>The nearest opaque image at or above the element: what the text is drawn on.</summary>
    private static Image? FillBehind(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            // A translucent image is passed over and the search goes on to the parent, because its
            // final colour would depend on what lies behind it.
            if (at.Object.GetComponent<Image>() is { Color.A: >= 1f } image) return image;
        }
        return null;
    }

    /// <summary>
    /// The order of the arguments does not matter, as the lighter colour is always divided by the
    /// darker. The 0.05 keeps the divisor above zero: white on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has luminance 1 and black 0. Alpha is ignored, which is
    /// why callers compare opaque colours.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Decodes an sRGB channel in the range 0 to 1 to linear light, with a straight line near black
    /// and a power curve above it.
    /// </summary>
    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
