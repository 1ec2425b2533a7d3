/*
 * Checks that point labels stay readable. A label has a fill and an outline, and on any surface at
 * least one of them must reach ThemeDataTests.MinContrast. One test walks through the surfaces of
 * each real theme, the other tries the two inks on a sweep of greys.
 */
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[RunsInParallel("it reads the themes' fixed colours")]
public class LabelContrastTests
{
    [Theory]
    [MemberData(nameof(ThemeDataTests.RealIds), MemberType = typeof(ThemeDataTests))]
    public void A_point_label_reads_on_every_face_and_on_the_background(ThemeId id)
    {
        var theme = ThemeData.Get(id);
        var fill = Ink.LabelFill(theme);
        var outline = Ink.LabelOutline(fill);
        Assert.True(ColorMetrics.Contrast(fill, outline) >= ThemeDataTests.MinContrast);
        // On the background the fill has to pass alone, which is stricter than the loop below,
        // where the outline may make up for it.
        Assert.True(ColorMetrics.Contrast(fill, theme.bgColor) >= ThemeDataTests.MinContrast, $"{id}: fill on the background");

        var surfaces = new List<(string what, Color c)> { ("background", theme.bgColor), ("placeholder", theme.placeholderColor) };
        for (int k = 0; k < theme.blockColors.Length; k++)
        {
            surfaces.Add(($"face {k}", theme.blockColors[k].blockColorAbove));
            surfaces.Add(($"base {k}", theme.blockColors[k].blockColorBelow));
        }
        foreach (var (what, c) in surfaces)
        {
            double best = Math.Max(ColorMetrics.Contrast(fill, c), ColorMetrics.Contrast(outline, c));
            Assert.True(best >= ThemeDataTests.MinContrast, $"{id} {what}: label contrast {best:F2}");
        }
    }

    [Fact]
    public void The_two_inks_keep_their_contrast_against_any_colour_at_all()
    {
        // the worst case is the grey where white and black stand out equally
        for (int v = 0; v <= 255; v++)
        {
            // Contrast depends on luminance alone, so the 256 greys can stand for colours of any
            // hue.
            var grey = new Color(v / 255f, v / 255f, v / 255f, 1f);
            double best = Math.Max(ColorMetrics.Contrast(Ink.White, grey), ColorMetrics.Contrast(Ink.Black, grey));
            Assert.True(best >= ThemeDataTests.MinContrast, $"grey {v}: {best:F2}");
        }
    }
}
