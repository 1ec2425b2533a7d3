/*
 * Checks the built-in theme table: its shape, the form of its colour texts, and whether the
 * colours can be told apart and read. Most colour rules run once per theme through RealIds and
 * measure with ColorMetrics, either a contrast ratio or a CIEDE2000 difference. One test checks
 * the colour-blindness simulation itself, because the rule for theme eight rests on it. The
 * remaining tests cover lookup of unknown ids, the independence of fresh records and the defaults
 * of a new record.
 */
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

[Collection(InstalledServices.Name)]
public class ThemeDataTests
{
    /// <summary>
    /// Smallest contrast ratio allowed between digits and the face under them. The crown and the
    /// shop ring are held to 3.0 instead.
    /// </summary>
    public const double MinContrast = 4.5;
    /// <summary>
    /// Smallest CIEDE2000 difference at which two faces count as clearly different. Lowering it
    /// weakens three tests at once, the colour-blind one included.
    /// </summary>
    public const double MinNeighbourDifference = 8.0;

    public static TheoryData<ThemeId> RealIds()
    {
        var data = new TheoryData<ThemeId>();
        // Casting the index works because ids count up from 0 without gaps, which the test on id
        // order checks.
        for (int i = 0; i < ThemeData.Count; i++) data.Add((ThemeId)i);
        return data;
    }

    [Fact]
    public void Nine_themes_in_id_order_each_with_eleven_opaque_block_colours()
    {
        var all = ThemeData.All;
        Assert.Equal(9, all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            Assert.Equal((ThemeId)i, all[i].id);
            Assert.Equal(Theme.BlockColorCount, all[i].blockColors.Length);
            foreach (var bc in all[i].blockColors)
            {
                // An alpha below 1 would let the background through, and the contrast and
                // difference measures would no longer describe what is seen.
                Assert.Equal(1f, bc.blockColorAbove.a);
                Assert.Equal(1f, bc.blockColorBelow.a);
            }
        }
        Assert.Contains(all, t => t.blockStyle == BlockStyle.Outline);
        Assert.Contains(all, t => t.blockStyle == BlockStyle.Shadow);
    }

    [Fact]
    public void Every_colour_in_the_table_is_well_formed()
    {
        // A malformed text would silently become magenta on screen.
        foreach (var s in ThemeData.Table)
        {
            // The fields are listed by hand, so a colour added to the table is checked once it is
            // added here too.
            var texts = new List<string> { s.bg, s.number, s.placeholder, s.crown, s.continueColor, s.mask, s.border };
            foreach (var (above, below) in s.blocks) { texts.Add(above); texts.Add(below); }
            foreach (var text in texts) Assert.True(Color.TryParseHex(text, out _), $"{s.id}: \"{text}\"");
        }
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void Digits_are_readable_on_every_face(ThemeId id)
    {
        var theme = ThemeData.Get(id);
        for (int k = 0; k < theme.blockColors.Length; k++)
        {
            // The number colour is one per theme, so it has to be readable on the lightest and the
            // darkest face alike.
            double ratio = ColorMetrics.Contrast(theme.numberColor, theme.blockColors[k].blockColorAbove);
            Assert.True(ratio >= MinContrast, $"{id} entry {k}: contrast {ratio:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void Consecutive_numbers_have_clearly_different_faces(ThemeId id)
    {
        var colours = ThemeData.Get(id).blockColors;
        // Stops one short of the end, so eleven entries give ten pairs, from 2 beside 4 up to 1024
        // beside 2048.
        for (int k = 0; k + 1 < colours.Length; k++)
        {
            double de = ColorMetrics.DeltaE2000(colours[k].blockColorAbove, colours[k + 1].blockColorAbove);
            Assert.True(de >= MinNeighbourDifference, $"{id} entries {k},{k + 1}: CIEDE2000 {de:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void Any_two_numbers_up_to_2048_have_clearly_different_faces(ThemeId id)
    {
        // a shot can land any number next to any other, not only its neighbours in value
        var colours = ThemeData.Get(id).blockColors;
        // Starting j at k + 1 takes each pair once, 55 pairs for eleven entries. Neighbours in
        // value are among them, so this rule includes the one for consecutive numbers.
        for (int k = 0; k < colours.Length; k++)
            for (int j = k + 1; j < colours.Length; j++)
            {
                double de = ColorMetrics.DeltaE2000(colours[k].blockColorAbove, colours[j].blockColorAbove);
                Assert.True(de >= MinNeighbourDifference, $"{id} entries {k},{j}: CIEDE2000 {de:F2}");
            }
    }

    public static TheoryData<Deficiency> Deficiencies => new()
    {
        Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia,
    };

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void The_colour_blind_theme_keeps_consecutive_numbers_apart_for_every_kind_of_colour_blindness(Deficiency d)
    {
        var colours = ThemeData.Get(ThemeId.Theme8).blockColors;
        for (int k = 0; k + 1 < colours.Length; k++)
        {
            // Both faces are first turned into Lab as seen with the deficiency, then compared, so
            // the same threshold applies as for normal sight.
            double de = ColorMetrics.DeltaE2000(ColorMetrics.LabAs(colours[k].blockColorAbove, d), ColorMetrics.LabAs(colours[k + 1].blockColorAbove, d));
            Assert.True(de >= MinNeighbourDifference, $"{d} entries {k},{k + 1}: CIEDE2000 {de:F2}");
        }
    }

    [Fact]
    public void The_simulation_leaves_grey_grey_and_confuses_red_with_green_for_a_deuteranope()
    {
        // the two anchors that tell the matrices are the right ones and applied the right way
        var grey = ColorMetrics.LabAs(new Color(0.5f, 0.5f, 0.5f, 1f), Deficiency.Deuteranopia);
        // In Lab, a and b are both 0 for a pure grey. The sum of their sizes may reach 1.5, which
        // leaves room for rounding in the matrices but not for a visible tint.
        Assert.InRange(Math.Abs(grey.a) + Math.Abs(grey.b), 0, 1.5);
        var red = Color.FromHex("#D03030");
        var green = Color.FromHex("#6A7A2A");
        double normal = ColorMetrics.DeltaE2000(red, green);
        double seen = ColorMetrics.DeltaE2000(ColorMetrics.LabAs(red, Deficiency.Deuteranopia), ColorMetrics.LabAs(green, Deficiency.Deuteranopia));
        // A normal difference of 60, say, has to fall below 20. Matrices applied to the wrong
        // channels or in the wrong order would be unlikely to bring the two so close.
        Assert.True(seen < normal / 3, $"normal {normal:F1}, deuteranope {seen:F1}");
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void The_crown_stands_out_from_the_background_it_sits_on(ThemeId id)
    {
        // in the header and, on its disc of the same colour, on the game-over card
        var theme = ThemeData.Get(id);
        double ratio = ColorMetrics.Contrast(theme.crownColor, theme.bgColor);
        Assert.True(ratio >= 3.0, $"{id}: crown contrast {ratio:F2}");
    }

    [Fact]
    public void The_shop_ring_of_the_theme_in_use_stands_out_from_the_card()
    {
        // Both colours come from the scene layout and not from a theme, so one check is enough.
        double ratio = ColorMetrics.Contrast(Upshot.Scenes.ThemeShopLayout.SelectedRing, Upshot.Scenes.DialogWidgets.CardColor);
        Assert.True(ratio >= 3.0, $"selected ring contrast {ratio:F2}");
    }

    [Theory]
    [MemberData(nameof(RealIds))]
    public void Every_base_is_darker_than_its_face(ThemeId id)
    {
        // The base is the rim or shadow of the face; lighter, it would read as a glow instead.
        foreach (var bc in ThemeData.Get(id).blockColors)
            Assert.True(ColorMetrics.Luminance(bc.blockColorBelow) < ColorMetrics.Luminance(bc.blockColorAbove));
    }

    [Theory]
    [InlineData(ThemeId.Placeholder)]
    [InlineData((ThemeId)9)]
    [InlineData((ThemeId)42)]
    [InlineData((ThemeId)int.MinValue)]
    public void An_id_of_no_real_theme_falls_back_to_Default_with_one_warning(ThemeId id)
    {
        // The capture has to be open before Get is called, or the warning would go elsewhere.
        using var log = new Log.Capture();
        var theme = ThemeData.Get(id);
        // The table falls back to its first record, whereas the theme controller falls back to
        // theme three; the two warnings name different themes for that reason.
        Assert.Same(ThemeData.All[0], theme);
        Assert.Contains("Unknown theme id " + (int)id + ", using Default", log.Warnings);
        Assert.False(ThemeData.IsReal(id));
    }

    [Fact]
    public void Fresh_records_are_independent_but_share_their_shop_pictures()
    {
        var a = ThemeData.CreateAll();
        var b = ThemeData.CreateAll();
        // Writes both into the block colours and into a plain field. A copy that shared the
        // blockColors array would pass the second check below and fail the first.
        a[3].blockColors[0].blockColorAbove = Color.Black;
        a[3].bgColor = Color.Black;
        Assert.NotEqual(Color.Black, b[3].blockColors[0].blockColorAbove);
        Assert.NotEqual(Color.Black, ThemeData.All[3].bgColor);
        for (int i = 0; i < ThemeData.Count; i++)
        {
            Assert.NotNull(a[i].shopInnerImg);
            // The pictures are the same objects in both sets, so making fresh records does not
            // build them again.
            Assert.Same(a[i].shopInnerImg, b[i].shopInnerImg);
        }
    }

    [Fact]
    public void The_first_theme_of_a_fresh_install_is_Theme3()
        => Assert.Equal(ThemeId.Theme3, ThemeData.FirstTheme);

    [Fact]
    public void A_record_made_in_code_has_eleven_empty_entries_and_the_theme_price()
    {
        var record = new Theme { id = ThemeId.Placeholder };
        // Eleven entries cover the powers of two from 2 to 2048.
        Assert.Equal(11, record.blockColors.Length);
        Assert.All(record.blockColors, bc => Assert.Equal(Color.Clear, bc.blockColorAbove));
        Assert.Null(record.shopInnerImg);
        Assert.Equal(1000, record.price);
    }
}
