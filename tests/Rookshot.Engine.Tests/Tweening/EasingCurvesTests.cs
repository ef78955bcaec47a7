/*
 * Checks EasingCurves.Evaluate as a pure function from a time fraction to an eased fraction. Rules
 * shared by the whole Easing enum run over its values, read at run time, while formulas, symmetry
 * and overshoot are checked at chosen points. Tolerances are given in decimal places, since the
 * curves are computed in floats.
 */
using Rookshot.Engine.Tweening;

namespace Rookshot.Engine.Tests.Tweening;

public class EasingCurvesTests
{
    [Fact]
    public void Default_IsEaseOutQuadratic_ThreeQuartersAtHalfTime()
    {
        Assert.Equal(Easing.OutQuad, EasingCurves.Default);
        // Ease-out quadratic is 1 - (1 - t)²: t = 0.5 gives 1 - 0.25 = 0.75, and t = 0.1 gives 1 -
        // 0.81 = 0.19.
        Assert.Equal(0.75f, EasingCurves.Evaluate(EasingCurves.Default, 0.5f), 6);
        Assert.Equal(1f - 0.9f * 0.9f, EasingCurves.Evaluate(EasingCurves.Default, 0.1f), 6);
    }

    public static TheoryData<Easing> AllEasings()
    {
        var data = new TheoryData<Easing>();
        // Reading the enum itself means a newly added easing is tested without touching this list.
        foreach (var e in Enum.GetValues<Easing>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void EveryEasing_StartsAtZero_EndsAtOne_AndClampsOutsideTheRange(Easing easing)
    {
        Assert.Equal(0f, EasingCurves.Evaluate(easing, 0f));
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 1f));
        Assert.Equal(0f, EasingCurves.Evaluate(easing, -0.5f));
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 1.5f));
        // NaN fails every ordered comparison, so a plain range check would not catch it; the
        // expected result is the start value.
        Assert.Equal(0f, EasingCurves.Evaluate(easing, float.NaN));
        // Near both ends every curve is near its end value: no jump at the seams.
        Assert.InRange(EasingCurves.Evaluate(easing, 0.001f), -0.05f, 0.05f);
        Assert.InRange(EasingCurves.Evaluate(easing, 0.999f), 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(Easing.Linear, 0.25f, 0.25f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Easing.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Easing.InCubic, 0.5f, 0.125f)]
    [InlineData(Easing.OutCubic, 0.5f, 0.875f)]
    [InlineData(Easing.InOutSine, 0.5f, 0.5f)]
    [InlineData(Easing.OutBounce, 1f / 2.75f, 1f)]
    public void KnownValues(Easing easing, float t, float expected) =>
        Assert.Equal(expected, EasingCurves.Evaluate(easing, t), 4);

    [Theory]
    [InlineData(Easing.InOutQuad)]
    [InlineData(Easing.InOutCubic)]
    [InlineData(Easing.InOutQuart)]
    [InlineData(Easing.InOutQuint)]
    [InlineData(Easing.InOutSine)]
    [InlineData(Easing.InOutCirc)]
    [InlineData(Easing.InOutExpo)]
    [InlineData(Easing.InOutBack)]
    [InlineData(Easing.InOutBounce)]
    public void InOutCurves_AreSymmetric(Easing easing)
    {
        // Pairs t with 1 - t across the midpoint: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75,
        // which sum to 1.
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f - EasingCurves.Evaluate(easing, t), EasingCurves.Evaluate(easing, 1f - t), 4);
    }

    [Fact]
    public void OvershootingCurves_LeaveTheUnitRange()
    {
        Assert.True(EasingCurves.Evaluate(Easing.OutBack, 0.7f) > 1f);
        Assert.True(EasingCurves.Evaluate(Easing.InBack, 0.2f) < 0f);
        Assert.True(EasingCurves.Evaluate(Easing.OutElastic, 0.1f) > 1f);
    }
}
