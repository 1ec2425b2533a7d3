/*
 * Checks the colour arithmetic of ColorMetrics against known values: the colour difference, the
 * contrast ratio and the conversion to Lab. Each test hands fixed inputs to a pure function and
 * compares the result to a set number of decimals, so no scene or installed service is needed.
 */
using Upshot.Engine;

namespace Upshot.Game.Tests.Themes;

[RunsInParallel("pure functions of colours")]
public class ColorMetricsTests
{
    // Rows of the published CIEDE2000 test data (Sharma, Wu and Dalal, 2005), chosen to cover
    // the hue wrap-around, the grey axis, the blue rotation term and very dark colours.
    [Theory]
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669)]
    [InlineData(50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792)]
    [InlineData(50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195)]
    [InlineData(50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void DeltaE2000_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // The pair is given in both orders, because the difference must not depend on which colour
        // comes first.
        Assert.Equal(expected, ColorMetrics.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColorMetrics.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    /// <summary>
    /// Black and white come in both orders, so the function itself has to find the lighter colour:
    /// (1 + 0.05) / (0 + 0.05) = 21. Equal colours give 1, the lowest ratio. The two greys fall
    /// just below and just above 4.5.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#336699", "#336699", 1.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#767676", "#FFFFFF", 4.54)]
    public void Contrast_follows_the_wcag_formula(string x, string y, double expected)
        => Assert.Equal(expected, ColorMetrics.Contrast(Color.FromHex(x), Color.FromHex(y)), 2);

    [Theory]
    [InlineData("#FFFFFF", 100.0, 0.0, 0.0)]
    [InlineData("#000000", 0.0, 0.0, 0.0)]
    [InlineData("#FF0000", 53.24, 80.09, 67.20)]
    [InlineData("#0000FF", 32.30, 79.19, -107.86)]
    public void Lab_of_reference_colours(string hex, double l, double a, double b)
    {
        var lab = ColorMetrics.Lab(Color.FromHex(hex));
        // Both sides are rounded to one decimal, so 53.24 accepts any result that rounds to 53.2.
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.a, 1);
        Assert.Equal(b, lab.b, 1);
    }
}
