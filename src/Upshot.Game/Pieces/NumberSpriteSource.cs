using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Pieces;

/// <summary>The glyph sprites of a number display: 0..9 are the digits, 10 the plus sign.</summary>
public sealed class NumberSpriteSource
{
    public const int PlusIndex = 10;

    public Sprite[] sprites;

    public NumberSpriteSource(Sprite[] sprites) => this.sprites = sprites ?? Array.Empty<Sprite>();

    /// <summary>The game's own glyphs, in the order a number display indexes them.</summary>
    public static NumberSpriteSource FromGameGlyphs() => new(GameSprites.NumberGlyphs());

    public int Count => sprites?.Length ?? 0;

    /// <summary>The glyph at that index; null for an index the set does not have.</summary>
    public Sprite Get(int value) => sprites != null && (uint)value < (uint)sprites.Length ? sprites[value] : null;
}
