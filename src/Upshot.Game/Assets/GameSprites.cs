using System.Numerics;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Assets;

/// <summary>
/// Every sprite of the game, its pixels drawn in code the first time they are needed and kept
/// for the rest of the run. Apart from the coin and the tutorial hand's outline they are white, so renderers
/// tint them with theme colours.
/// Safe to use from several threads (tests run in parallel); the game itself asks from its main thread.
/// </summary>
public static class GameSprites
{
    /// <summary>Pixels per world unit of every picture except the digits.</summary>
    public const float PixelsPerUnit = 100f;
    /// <summary>A block sprite spans exactly one board cell: 2.44 world units.</summary>
    public const int BlockPixels = 244;
    /// <summary>How far a shadow-style face sits above its base, in world units.</summary>
    public const float ShadowLift = 0.055f;
    public const int PlaceholderPixels = BlockPixels;
    public const int CoinPixels = 200;
    public const int IconPixels = 128;
    public const int HandPixels = 160;
    public const int CirclePixels = 128;
    public const float RingThickness = 14f;
    public const int SquarePixels = 4;

    /// <summary>The cell a digit glyph is rendered into, and its scale: one world unit wide.</summary>
    public static readonly Vector2 GlyphCell = new(110f, 150f);
    public const float GlyphPixelsPerUnit = 110f;
    /// <summary>Index of the plus sign among <see cref="NumberGlyphs"/>, after the ten digits.</summary>
    public const int PlusGlyph = 10;

    private static readonly Dictionary<string, Sprite> table = new[]
    {
        Make(SpriteNames.BlockFaceOutline, BlockPixels, () => BoardArt.BlockFaceOutline(BlockPixels)),
        Make(SpriteNames.BlockFaceShadow, BlockPixels, () => BoardArt.BlockFaceShadow(BlockPixels, ShadowLift * PixelsPerUnit)),
        Make(SpriteNames.BlockBase, BlockPixels, () => BoardArt.BlockBase(BlockPixels)),
        Make(SpriteNames.Placeholder, PlaceholderPixels, () => BoardArt.Placeholder(PlaceholderPixels)),
        Make(SpriteNames.Circle, CirclePixels, () => BoardArt.Circle(CirclePixels)),
        Make(SpriteNames.Ring, CirclePixels, () => BoardArt.Ring(CirclePixels, RingThickness)),
        Make(SpriteNames.Square, SquarePixels, () => BoardArt.Square(SquarePixels)),
        Make(SpriteNames.Panel, BoardArt.PanelPixels, BoardArt.Panel, PanelBorder()),
        Make(SpriteNames.PanelFrame, BoardArt.PanelPixels, BoardArt.PanelFrame, PanelBorder()),
        Make(SpriteNames.Coin, CoinPixels, () => CoinArt.Coin(CoinPixels)),
        Make(SpriteNames.Crown, IconPixels, () => IconArt.Crown(IconPixels)),
        Make(SpriteNames.SoundOn, IconPixels, () => IconArt.SoundOn(IconPixels)),
        Make(SpriteNames.SoundOff, IconPixels, () => IconArt.SoundOff(IconPixels)),
        Make(SpriteNames.Pause, IconPixels, () => IconArt.Pause(IconPixels)),
        Make(SpriteNames.Play, IconPixels, () => IconArt.Play(IconPixels)),
        Make(SpriteNames.Restart, IconPixels, () => IconArt.Restart(IconPixels)),
        Make(SpriteNames.Star, IconPixels, () => IconArt.Star(IconPixels)),
        Make(SpriteNames.Palette, IconPixels, () => IconArt.Palette(IconPixels)),
        Make(SpriteNames.Trophy, IconPixels, () => IconArt.Trophy(IconPixels)),
        Make(SpriteNames.Close, IconPixels, () => IconArt.Close(IconPixels)),
        Make(SpriteNames.Hand, HandPixels, () => IconArt.Hand(HandPixels)),
    }.ToDictionary(sprite => sprite.name, StringComparer.Ordinal);

    private static readonly Lazy<Sprite[]> glyphs = new(MakeGlyphs);

    /// <summary>Every name that <see cref="Get"/> answers.</summary>
    public static IReadOnlyCollection<string> Names => table.Keys;

    /// <summary>The sprite of that name, or null (with a warning in the log) for an unknown name.</summary>
    public static Sprite Get(string name)
    {
        if (name != null && table.TryGetValue(name, out var sprite)) return sprite;
        Log.Warning("Unknown sprite: " + (name ?? "(null)"));
        return null;
    }

    /// <summary>Draws every sprite's pixels now rather than on first use, for a loading moment of a run that shows them.</summary>
    public static void BuildAll()
    {
        foreach (var sprite in table.Values) _ = sprite.texture.pixels;
    }

    public static Sprite BlockFaceOutline => Get(SpriteNames.BlockFaceOutline);
    public static Sprite BlockFaceShadow => Get(SpriteNames.BlockFaceShadow);
    public static Sprite BlockBase => Get(SpriteNames.BlockBase);
    public static Sprite Placeholder => Get(SpriteNames.Placeholder);
    public static Sprite Circle => Get(SpriteNames.Circle);
    public static Sprite Ring => Get(SpriteNames.Ring);
    public static Sprite Coin => Get(SpriteNames.Coin);
    public static Sprite Crown => Get(SpriteNames.Crown);
    public static Sprite SoundOn => Get(SpriteNames.SoundOn);
    public static Sprite SoundOff => Get(SpriteNames.SoundOff);
    public static Sprite Pause => Get(SpriteNames.Pause);
    public static Sprite Play => Get(SpriteNames.Play);
    public static Sprite Restart => Get(SpriteNames.Restart);
    public static Sprite Star => Get(SpriteNames.Star);
    public static Sprite Palette => Get(SpriteNames.Palette);
    public static Sprite Trophy => Get(SpriteNames.Trophy);
    public static Sprite Close => Get(SpriteNames.Close);
    public static Sprite Hand => Get(SpriteNames.Hand);
    public static Sprite Square => Get(SpriteNames.Square);
    public static Sprite Panel => Get(SpriteNames.Panel);
    public static Sprite PanelFrame => Get(SpriteNames.PanelFrame);

    /// <summary>The face sprite a block of this style wears (the base is the same for both).</summary>
    public static Sprite BlockFaceFor(BlockStyle style)
        => style == BlockStyle.Outline ? BlockFaceOutline : BlockFaceShadow;

    /// <summary>The glyph of a digit 0..9; null, with a warning, for anything else.</summary>
    public static Sprite Digit(int d)
    {
        if ((uint)d <= 9u) return glyphs.Value[d];
        Log.Warning("Digit out of range: " + d);
        return null;
    }

    public static Sprite Plus => glyphs.Value[PlusGlyph];

    /// <summary>
    /// A fresh array of the eleven number glyphs, digits 0..9 then the plus sign, in the order a
    /// number display indexes them. The sprites themselves are shared.
    /// </summary>
    public static Sprite[] NumberGlyphs() => (Sprite[])glyphs.Value.Clone();

    private static Sprite[] MakeGlyphs()
    {
        var all = new Sprite[PlusGlyph + 1];
        for (int d = 0; d <= 9; d++) all[d] = Sprite.Glyph((char)('0' + d), true, GlyphCell, GlyphPixelsPerUnit);
        all[PlusGlyph] = Sprite.Glyph('+', true, GlyphCell, GlyphPixelsPerUnit);
        return all;
    }

    private static Vector4 PanelBorder()
        => new(BoardArt.PanelBorder, BoardArt.PanelBorder, BoardArt.PanelBorder, BoardArt.PanelBorder);

    // The sprite knows its size at once, so scenes can be laid out with it; its pixels are drawn
    // only when something shows them (never in a run with no window).
    private static Sprite Make(string name, int pixels, Func<Texture> draw, Vector4 border = default)
        => new(name, new Texture(name, pixels, pixels, () =>
        {
            var drawn = draw();
            if (drawn.width != pixels || drawn.height != pixels)
                throw new InvalidOperationException($"Sprite {name} was drawn {drawn.width}x{drawn.height}, not {pixels}x{pixels}");
            return drawn.pixels;
        }), PixelsPerUnit, null, border);
}
