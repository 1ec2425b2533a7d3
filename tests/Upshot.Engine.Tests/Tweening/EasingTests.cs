/*
 * Checks the easing curves through Easing.Evaluate alone, with no tweens involved: fixed points on
 * the listed curves, and clamping for each value of Ease.
 */
namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Curves_start_at_0_end_at_1_exactly_and_pass_their_midpoint(Ease ease, float atHalf)
    {
        // The end points are compared without tolerance, since a tween must land exactly on its
        // end value; only the midpoint is rounded, to five decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1.5f, 1f)]
    public void Progress_outside_the_unit_range_is_clamped(float t, float expected)
    {
        // NaN is expected to give 0, so a broken progress value leaves the target at its start
        // rather than spreading NaN.
        foreach (Ease e in Enum.GetValues<Ease>()) Assert.Equal(expected, Easing.Evaluate(e, t));
    }
}
