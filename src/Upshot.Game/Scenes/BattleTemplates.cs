using Upshot.Assets;
using Upshot.Engine;
using Upshot.Pieces;

namespace Upshot.Scenes;

/// <summary>
/// The pooled pieces of the battle and how many of each the pools make up front. The counts
/// cover a whole game without the pools having to grow: the board ends its game before eight
/// rows are full, every block object keeps its digits while it waits in its pool, and at most a
/// handful of point labels are in the air at once.
/// </summary>
public static class BattleTemplates
{
    /// <summary>Seven rows above the board and one under the bullet in each column; never given back.</summary>
    public const int PlaceholderCount = (Battle.BattleCtrl.PlaceholderRowNum + 1) * Battle.BattleCtrl.ColNum;
    /// <summary>Eight rows of blocks, the bullet and a shot in flight, with room to spare.</summary>
    public const int BlockCount = 56;
    /// <summary>Every block object with a five-digit number, and the labels.</summary>
    // a block of 2^30 shows ten digits, a label eleven with its plus sign
    public const int DigitCount = BlockCount * 10 + PointCount * 11;
    public const int PointCount = 8;
    /// <summary>One on the board, one landing while it is collected.</summary>
    public const int CoinCount = 2;

    public static PoolData[] PoolData()
    {
        var glyphs = NumberSpriteSource.FromGameGlyphs();
        // glyphs and point labels are pictures only: where nobody sees the game none are asked for
        bool seen = !Upshot.Juice.Unseen.Active;
        return new[]
        {
            new PoolData(EntityType.BlockPlaceholder, Placeholder(), PlaceholderCount),
            new PoolData(EntityType.Block, Block(glyphs), BlockCount),
            new PoolData(EntityType.Digit, Digit(), seen ? DigitCount : 0),
            new PoolData(EntityType.Point, Point(glyphs), seen ? PointCount : 0),
            new PoolData(EntityType.Coin, Coin(), CoinCount),
        };
    }

    public static Prefab Block(NumberSpriteSource glyphs) => new("Block", () =>
    {
        var o = new SceneObject("Block");
        var below = Renderer("Below", o, GameSprites.BlockBase, SortingLayerNames.BlockBg, SortingLayerNames.BaseOrder);
        var above = Renderer("Above", o, GameSprites.BlockFaceShadow, SortingLayerNames.BlockBg, SortingLayerNames.FaceOrder);
        var number = o.AddComponent<NumberCtrl>();
        number.source = glyphs;
        number.digitSortingLayer = SortingLayerNames.BlockDigit;
        var block = o.AddComponent<BlockCtrl>();
        block.spriteRendererAbove = above;
        block.spriteRendererBelow = below;
        block.numberCtrl = number;
        return o;
    });

    public static Prefab Coin() => new("Coin", () =>
    {
        var o = new SceneObject("Coin");
        var face = Renderer("Face", o, GameSprites.Coin, SortingLayerNames.BlockBg, SortingLayerNames.FaceOrder);
        var block = o.AddComponent<BlockCtrl>();
        block.isCoin = true;
        block.spriteRendererAbove = face;
        return o;
    });

    public static Prefab Digit() => new("Digit", () =>
    {
        var o = new SceneObject("Digit");
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingLayerName = SortingLayerNames.BlockDigit;
        return o;
    });

    public static Prefab Point(NumberSpriteSource glyphs) => new("Point", () =>
    {
        var o = new SceneObject("Point");
        var number = o.AddComponent<NumberCtrl>();
        number.source = glyphs;
        number.digitSortingLayer = SortingLayerNames.PointDigit;
        o.AddComponent<PointLabelCtrl>().number = number;
        return o;
    });

    public static Prefab Placeholder() => new("BlockPlaceholder", () =>
    {
        var o = new SceneObject("BlockPlaceholder");
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = GameSprites.Placeholder;
        r.sortingLayerName = SortingLayerNames.Placeholder;
        o.AddComponent<PlaceholderCtrl>().bg = r;
        return o;
    });

    private static SpriteRenderer Renderer(string name, SceneObject parent, Sprite sprite, string layer, int order)
    {
        var r = new SceneObject(name, parent.transform).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }
}
