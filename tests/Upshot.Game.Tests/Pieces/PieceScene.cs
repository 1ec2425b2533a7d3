/*
 * Builds the prefabs and the booted scene on which the piece tests run. Each read of a prefab
 * property makes a new Prefab around a factory that assembles the object, and StandardPools pairs
 * those prefabs with entity types and sizes. Boot gives the scene fixture a build callback, seeds
 * the store, boots, steps once and hands the two controllers out. The glyph sprites are one static
 * array that feeds the number sources, so GlyphIndices can turn a shown sprite back into its index
 * by searching that same array.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Game.Tests.Pieces;

/// <summary>
/// Small templates of the pooled pieces and a scene with a theme controller and the pools, for
/// the tests of the pieces. The glyph sprites are stand-ins named after their index.
/// </summary>
internal static class PieceScene
{
    public static readonly Sprite[] Glyphs = MakeGlyphs();
    public static readonly Sprite Face0 = Plain("face0"), Face1 = Plain("face1"), Base = Plain("base");

    public static Prefab Block => new("Block", () => MakeBlock("Block", false));
    public static Prefab Coin => new("Coin", () => MakeBlock("Coin", true));
    public static Prefab Digit => new("Digit", () =>
    {
        var o = new SceneObject("Digit");
        o.AddComponent<SpriteRenderer>().sortingLayerName = SortingLayerNames.BlockDigit;
        return o;
    });
    public static Prefab Placeholder => new("Placeholder", () =>
    {
        var o = new SceneObject("Placeholder");
        var bg = o.AddComponent<SpriteRenderer>();
        bg.sortingLayerName = SortingLayerNames.Placeholder;
        o.AddComponent<PlaceholderCtrl>().bg = bg;
        return o;
    });
    public static Prefab Point => new("Point", () =>
    {
        var o = new SceneObject("Point");
        var n = o.AddComponent<NumberCtrl>();
        // The source gets the shared Glyphs array and not a copy with sprites of its own;
        // GlyphIndices would give -1 for sprites that are not in that array.
        n.source = new NumberSpriteSource(Glyphs);
        n.digitSortingLayer = SortingLayerNames.PointDigit;
        return o;
    });
    /// <summary>A template with no parts, for the pool tests.</summary>
    public static Prefab Bare(string name) => new(name, () => new SceneObject(name));

    /// <summary>
    /// With the default count of 4 this asks for 4 placeholders, 4 blocks, 12 digits, 4 points and
    /// 1 coin; the coin pool stays at one whatever the count.
    /// </summary>
    public static PoolData[] StandardPools(int count = 4) => new[]
    {
        new PoolData(EntityType.BlockPlaceholder, Placeholder, count),
        new PoolData(EntityType.Block, Block, count),
        new PoolData(EntityType.Digit, Digit, count * 3),
        new PoolData(EntityType.Point, Point, count),
        new PoolData(EntityType.Coin, Coin, 1),
    };

    /// <summary>Themes of the game, without their shop pictures.</summary>
    public static Theme[] Themes() => ThemeData.CreateAllWithoutPictures();

    /// <summary>
    /// A scene with a camera, a theme controller and the pools; the components are handed out.
    /// <paramref name="first"/> builds ahead of them, <paramref name="more"/> after them.
    /// </summary>
    public static SceneFixture Boot(out ThemeCtrl themes, out PoolCtrl pools, PoolData[] poolData = null,
        Theme[] themeTable = null, Action<MemoryPreferenceStore> seed = null, Action<Scene> more = null, Action<Scene> first = null)
    {
        // A lambda cannot capture out parameters, so the build callback fills these locals and
        // they are copied out once the scene has booted.
        ThemeCtrl t = null;
        PoolCtrl p = null;
        var fx = new SceneFixture(scene =>
        {
            // The layers are defined ahead of everything else in the callback, because the
            // templates set sorting layer names as they are built.
            SortingLayers.Define(SortingLayerNames.All);
            first?.Invoke(scene);
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            t = new SceneObject("ThemeCtrl").AddComponent<ThemeCtrl>();
            t.themes = themeTable ?? Themes();
            (t.blockSprite0, t.blockSprite1, t.blockSprite2, t.camera) = (Face0, Face1, Base, cam);
            p = new SceneObject("PoolCtrl").AddComponent<PoolCtrl>();
            p.poolDataArray = poolData ?? StandardPools();
            more?.Invoke(scene);
        });
        // Seeding needs the store of the finished fixture, yet has to come before Boot so that the
        // stored preferences are there when the scene starts.
        seed?.Invoke(fx.Store);
        fx.Boot();
        fx.Step();
        themes = t;
        pools = p;
        return fx;
    }

    /// <summary>
    /// Works for the kinds built by MakeBlock, Block and Coin. A kind without a pool makes
    /// GetObject return null, and this call then throws.
    /// </summary>
    public static BlockCtrl TakeBlock(PoolCtrl pools, EntityType kind = EntityType.Block)
        => pools.GetObject(kind).GetComponent<BlockCtrl>();

    /// <summary>The glyph index each digit of a display shows, left to right.</summary>
    public static int[] GlyphIndices(NumberCtrl n)
    {
        var result = new int[n.Digits.Count];
        // A digit whose sprite is not one of the glyphs yields -1, so a display of glyph1 and
        // glyph6 gives 1, 6 and a foreign sprite stands out.
        for (int i = 0; i < result.Length; i++)
            result[i] = Array.IndexOf(Glyphs, n.Digits[i].GetComponent<SpriteRenderer>().sprite);
        return result;
    }

    private static SceneObject MakeBlock(string name, bool coin)
    {
        var o = new SceneObject(name);
        var below = new SceneObject("Below", o.transform).AddComponent<SpriteRenderer>();
        var above = new SceneObject("Above", o.transform).AddComponent<SpriteRenderer>();
        // Both faces share one layer, so it is the sorting order set on the upper one that decides
        // between them.
        below.sortingLayerName = above.sortingLayerName = SortingLayerNames.BlockBg;
        above.sortingOrder = SortingLayerNames.FaceOrder;
        var b = o.AddComponent<BlockCtrl>();
        (b.isCoin, b.spriteRendererAbove, b.spriteRendererBelow) = (coin, above, below);
        // A coin gets no NumberCtrl, so code that asks a coin for its number display finds none.
        if (!coin)
        {
            var n = o.AddComponent<NumberCtrl>();
            n.source = new NumberSpriteSource(Glyphs);
            n.y = 0.1f;
        }
        return o;
    }

    private static Sprite[] MakeGlyphs()
    {
        // The names run from glyph0 to glyph10, and each index matches the number in its name.
        var all = new Sprite[11];
        for (int i = 0; i < all.Length; i++) all[i] = Plain("glyph" + i);
        return all;
    }

    private static Sprite Plain(string name) => new(name, new Texture(name, 2, 2));
}
