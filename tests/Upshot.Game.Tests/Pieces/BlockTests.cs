/*
 * Checks how blocks and point labels show a number: colours and sprites come from the current
 * theme, while digit objects are borrowed from a pool, laid out in a centred row and given back.
 * Apart from one direct call to ColorIndexOf, the tests boot a scene, take a piece from the pools,
 * set a number and read back renderers, transforms, pool counts and warnings. Several set a second
 * number on the same piece, because digits that still fit are kept and the surplus returns to the
 * pool. The pool hands out the last returned object first, which lets a test steer a chosen digit
 * from one number to another.
 */
using System.Numerics;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Game.Tests.Pieces;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the pieces reach
/// shared state such as the current pool and theme.
/// </summary>
[Collection(InstalledServices.Name)]
public class BlockTests
{
    /// <summary>
    /// The entry is the power of two less one: 2 gives 0, 4 gives 1 and 1024, the tenth power,
    /// gives 9. From 2048 on the index stays at 10, so 4096 does not reach for an entry 11.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(1024, 9)]
    [InlineData(2048, 10)]
    [InlineData(4096, 10)]
    [InlineData(1 << 30, 10)]
    public void A_number_takes_its_colour_entry_and_numbers_past_the_table_share_the_last(int number, int entry)
    {
        using var fx = PieceScene.Boot(out var themes, out var pools);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(number);

        var colors = themes.CurTheme.blockColors[entry];
        Assert.Equal(number, block.curNumber);
        Assert.Equal(colors.blockColorAbove, block.spriteRendererAbove.color);
        Assert.Equal(colors.blockColorBelow, block.spriteRendererBelow.color);
    }

    /// <summary>
    /// Calls the index function directly with a table of 11 entries, so no scene is needed. Zero,
    /// one and negatives have no place in the doubling sequence and must still give a usable index.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-8)]
    public void A_number_below_two_takes_the_first_entry_instead_of_crashing(int number)
        => Assert.Equal(0, BlockCtrl.ColorIndexOf(number, 11));

    [Theory]
    [InlineData(ThemeId.Theme3, BlockStyle.Shadow, "face1", 0.055f)]
    [InlineData(ThemeId.Theme1, BlockStyle.Outline, "face0", 0f)]
    public void The_face_sprite_and_height_follow_the_block_style(ThemeId id, BlockStyle style, string face, float faceY)
    {
        // The theme is chosen through its stored setting, and the next assertion makes sure that
        // it has the style this row is about.
        using var fx = PieceScene.Boot(out var themes, out var pools, seed: s => s.SetInt("Setting_KeyThemeId", (int)id));
        Assert.Equal(style, themes.CurTheme.blockStyle);
        var block = PieceScene.TakeBlock(pools);
        // Starts from values SetNumber would not produce, to show what it overwrites: y becomes
        // the height for the style and z becomes 0, while x keeps its 0.25.
        block.spriteRendererAbove.transform.localPosition = new Vector3(0.25f, 9f, 4f);
        block.SetNumber(8);

        Assert.Equal(face, block.spriteRendererAbove.sprite.name);
        Assert.Equal(new Vector3(0.25f, faceY, 0f), block.spriteRendererAbove.transform.localPosition);
        Assert.Equal("base", block.spriteRendererBelow.sprite.name);
    }

    /// <summary>
    /// With n glyphs, digit i sits at (i - (n - 1) / 2) * scale. For "2048" the first digit is at
    /// (0 - 1.5) * 0.5 = -0.75. The scale is 0.5 up to four glyphs, 0.4 at five and 0.3 at six,
    /// which keeps long numbers from growing too wide. Glyph 10 is the plus sign and takes a place
    /// in the row like a digit.
    /// </summary>
    public static TheoryData<string, float, int[], float[]> Layouts => new()
    {
        // text, scale, glyphs, local x of each digit (offsetX 0)
        { "8", 0.5f, new[] { 8 }, new[] { 0f } },
        { "64", 0.5f, new[] { 6, 4 }, new[] { -0.25f, 0.25f } },
        { "+64", 0.5f, new[] { 10, 6, 4 }, new[] { -0.5f, 0f, 0.5f } },
        { "2048", 0.5f, new[] { 2, 0, 4, 8 }, new[] { -0.75f, -0.25f, 0.25f, 0.75f } },
        { "16384", 0.4f, new[] { 1, 6, 3, 8, 4 }, new[] { -0.8f, -0.4f, 0f, 0.4f, 0.8f } },
        { "131072", 0.3f, new[] { 1, 3, 1, 0, 7, 2 }, new[] { -0.75f, -0.45f, -0.15f, 0.15f, 0.45f, 0.75f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Digits_are_centred_one_glyph_per_scale_step(string text, float scale, int[] glyphs, float[] xs)
    {
        using var fx = PieceScene.Boot(out var themes, out var pools, PieceScene.StandardPools(8));
        var number = pools.GetObject(EntityType.Point).GetComponent<NumberCtrl>();
        number.y = -0.3f;
        number.SetValue(text);

        Assert.Equal(glyphs, PieceScene.GlyphIndices(number));
        for (int i = 0; i < xs.Length; i++)
        {
            var t = number.Digits[i].transform;
            Assert.Same(number.transform, t.parent);
            Assert.Equal(new Vector3(scale, scale, 1f), t.localScale);
            // Compared to four decimals because x is worked out in floats; y is handed through
            // from the number's own field and can be compared exactly.
            Assert.Equal(xs[i], t.localPosition.X, 4);
            Assert.Equal(-0.3f, t.localPosition.Y);
            Assert.Equal(themes.CurTheme.numberColor, t.sceneObject.GetComponent<SpriteRenderer>().color);
        }
    }

    [Fact]
    public void The_row_is_centred_on_offsetX()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var number = pools.GetObject(EntityType.Point).GetComponent<NumberCtrl>();
        // A single glyph has its centre at 0, so its x shows the offset alone. The offset is set
        // before SetValue, which does the layout.
        number.offsetX = 1f;
        number.SetValue("8");
        Assert.Equal(1f, number.Digits[0].transform.localPosition.X, 5);
    }

    [Fact]
    public void A_longer_number_takes_one_digit_and_a_shorter_one_gives_it_back()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(64);
        var kept = block.numberCtrl.Digits.ToArray();
        // Counted after 64 has taken its two digits, so the step to 128 must lower it by exactly
        // one.
        int waiting = pools.GetAvaiableCount(EntityType.Digit);

        block.SetNumber(128);
        Assert.Equal(waiting - 1, pools.GetAvaiableCount(EntityType.Digit));
        // The same two objects stay in front and just change their glyphs, from 6 and 4 to 1 and
        // 2.
        Assert.Equal(kept, block.numberCtrl.Digits.Take(2));

        var third = block.numberCtrl.Digits[2];
        block.SetNumber(64);
        Assert.Equal(waiting, pools.GetAvaiableCount(EntityType.Digit));
        Assert.False(third.activeSelf);
        // The pool itself leaves a released object under its parent, so it is the number that must
        // detach the digit; otherwise it would go on following this block.
        Assert.Null(third.transform.parent);
        Assert.Equal(kept, block.numberCtrl.Digits);
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void ClearValue_gives_every_digit_back()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        // Counted before the block shows a number, so equality at the end means that the four
        // digits of 1024 all came back.
        int waiting = pools.GetAvaiableCount(EntityType.Digit);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(1024);
        block.numberCtrl.ClearValue();
        Assert.Empty(block.numberCtrl.Digits);
        Assert.Equal(waiting, pools.GetAvaiableCount(EntityType.Digit));
    }

    [Fact]
    public void Layer_operations_move_faces_and_digits_between_bullet_and_board_layers()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(32);

        // The digits are already in place here, so the call has to reach them as well as the two
        // faces.
        block.SetSortingLayerBeforeShooting();
        Assert.Equal(("BulletBlockBg", "BulletBlockBg"), (block.spriteRendererAbove.sortingLayerName, block.spriteRendererBelow.sortingLayerName));
        Assert.All(block.numberCtrl.Digits, d => Assert.Equal("BulletBlockDigit", d.GetComponent<SpriteRenderer>().sortingLayerName));

        block.SetSortingLayerAfterShooting();
        Assert.Equal(("BlockBg", "BlockBg"), (block.spriteRendererAbove.sortingLayerName, block.spriteRendererBelow.sortingLayerName));
        Assert.All(block.numberCtrl.Digits, d => Assert.Equal("BlockDigit", d.GetComponent<SpriteRenderer>().sortingLayerName));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void A_digit_last_used_by_the_bullet_joins_the_layer_of_the_number_that_takes_it()
    {
        using var fx = PieceScene.Boot(out _, out var pools, PieceScene.StandardPools(2));
        var onBoard = PieceScene.TakeBlock(pools);
        onBoard.SetNumber(8);
        onBoard.SetSortingLayerAfterShooting();

        var bullet = PieceScene.TakeBlock(pools);
        bullet.SetNumber(64);
        bullet.SetSortingLayerBeforeShooting();
        var bulletDigit = bullet.numberCtrl.Digits[1];
        // Going from 64 to 8 gives back the second digit, which still carries the bullet's layer
        // and is now the first in line for reuse.
        bullet.SetNumber(8);

        onBoard.SetNumber(16);
        // Makes sure the case really arises: 16 needs a second digit and gets the one the bullet
        // gave back. Without this the layer check below could pass on some other digit.
        Assert.Same(bulletDigit, onBoard.numberCtrl.Digits[1]);

        Assert.All(onBoard.numberCtrl.Digits, d => Assert.Equal("BlockDigit", d.GetComponent<SpriteRenderer>().sortingLayerName));
    }

    [Fact]
    public void A_point_label_draws_its_digits_in_its_own_layer()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var label = pools.GetObject(EntityType.Point).GetComponent<NumberCtrl>();
        // The plus sign adds glyph 10 in front, so 256 takes four digit objects.
        label.SetValue(256, plusSign: true);
        Assert.Equal(new[] { 10, 2, 5, 6 }, PieceScene.GlyphIndices(label));
        Assert.All(label.Digits, d => Assert.Equal("PointDigit", d.GetComponent<SpriteRenderer>().sortingLayerName));
    }

    [Fact]
    public void A_character_that_is_no_glyph_is_skipped_with_one_warning()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var label = pools.GetObject(EntityType.Point).GetComponent<NumberCtrl>();
        // Both the minus and the x have no glyph, yet there is one warning for the whole text, and
        // the two valid digits are still shown.
        label.SetValue("-1x2");
        Assert.Equal(new[] { 1, 2 }, PieceScene.GlyphIndices(label));
        Assert.Equal(new[] { "Unexpected character in number: -1x2" }, fx.Warnings);
    }

    [Fact]
    public void A_digit_given_back_behind_the_number_is_not_shown_twice()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(32);
        var stolen = block.numberCtrl.Digits[1];
        // Released straight to the pool, so the block's own list still holds a digit it no longer
        // owns.
        pools.ReleaseObject(stolen);

        var other = PieceScene.TakeBlock(pools);
        // Takes the stolen digit, as the last one returned. When the block is set to 64 next, it
        // must drop that digit and take another, or one object would serve two numbers.
        other.SetNumber(4);
        block.SetNumber(64);

        Assert.Same(stolen, other.numberCtrl.Digits[0]);
        Assert.DoesNotContain(stolen, block.numberCtrl.Digits);
        Assert.Equal(new[] { 6, 4 }, PieceScene.GlyphIndices(block.numberCtrl));
    }

    [Fact]
    public void Setting_a_number_allocates_nothing_once_the_digits_exist()
    {
        using var fx = PieceScene.Boot(out _, out var pools);
        var block = PieceScene.TakeBlock(pools);
        // Warms up first, so that the digits and whatever is built on first use exist before the
        // count starts. The numbers in the loop have four glyphs too, so no digit is taken or
        // given back.
        block.SetNumber(1024);
        block.SetNumber(2048);
        // Counts the allocations of this thread alone, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) block.SetNumber(i % 2 == 0 ? 1024 : 4096);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
