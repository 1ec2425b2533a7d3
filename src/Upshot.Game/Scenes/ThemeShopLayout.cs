using System.Numerics;
using Upshot.Animation;
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Pieces;
using Upshot.Themes;
using static Upshot.Assets.Shapes;

namespace Upshot.Scenes;

/// <summary>
/// The theme shop's content on the 1080×1920 canvas: the page in the theme's background colour,
/// a white card with the title, the coin balance, a close control and the grid of twelve tiles,
/// built from the dialogs' own pieces so the shop reads as one of them. The card keeps its own
/// colours, so its text reads on every theme; the page behind it shows the chosen theme the
/// moment it is picked.
/// </summary>
public static class ThemeShopLayout
{
    public const float CardWidth = 1000f, CardHeight = 1620f;
    public const float TileSize = 280f, TileSpacing = 30f;
    public const int Columns = 3;
    private const float PictureInset = 16f;
    private const int FramePixels = (int)TileSize;
    private const float FrameRadius = 44f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color MysteryDigits = Color.FromHex("#FFFFFF");
    private static readonly Color SoonFill = Color.FromHex("#EEF0F5");
    private static readonly Color SoonInk = Color.FromHex("#A0A6B8");
    private static readonly Color PriceFill = new(0.08f, 0.09f, 0.14f, 0.82f);
    /// <summary>The ring of the theme in use: a deep amber that stands out from the white card (at least 3:1).</summary>
    public static readonly Color SelectedRing = Color.FromHex("#B86200");
    private static readonly Color UnselectedRing = Color.FromHex("#D7DBE5");

    private static readonly Lazy<Sprite> selectedFrame = new(() => Frame("ShopTileSelected", SelectedRing, PictureInset + 2f));
    private static readonly Lazy<Sprite> unselectedFrame = new(() => Frame("ShopTileUnselected", UnselectedRing, 5f));
    private static readonly Lazy<Sprite> mysteryPicture = new(() => ShopPictures.Make(MysteryTheme()));

    /// <summary>Frame of the tile of the theme in use: a thick warm ring.</summary>
    public static Sprite SelectedFrame => selectedFrame.Value;
    /// <summary>Frame of every other themed tile: a thin grey outline.</summary>
    public static Sprite UnselectedFrame => unselectedFrame.Value;
    /// <summary>What a priced tile shows: a board in greys, a theme not seen yet.</summary>
    public static Sprite MysteryPicture => mysteryPicture.Value;

    /// <summary>Lays the shop out under its own object and gives its controller the fields it needs; once per shop.</summary>
    public static void Build(MenuThemeCtrl shop)
    {
        // Laid out once: a second call would stack a second page over the first.
        if (shop == null || shop.themeFrame != null) return;
        var root = shop.transform;

        // The page swallows every touch, so nothing under the shop reacts while it is open.
        shop.bgToChangeColor = DialogWidgets.Backdrop(root, "Page", Color.White);

        var card = DialogWidgets.Card(root, "Card", new Vector2(0f, -30f), new Vector2(CardWidth, CardHeight)).transform;
        DialogWidgets.Label(card, "Title", "THEMES", new Vector2(0f, -110f), new Vector2(640f, 120f),
            DialogWidgets.TitleSize, DialogWidgets.Ink, true, TextAnchor.MiddleCenter, Top);

        // The balance reads on from the coin, like a purse, whatever its number of digits.
        shop.coinTxt = DialogWidgets.CoinBalance(card, "CoinBalance", new Vector2(0f, -232f), Top, DialogWidgets.NeutralColor, false, 96f, 60f).number;

        DialogWidgets.Button(card, "CloseBtn", ButtonLook.Neutral, GameSprites.Close, null,
            new Vector2(-92f, -92f), new Vector2(124f, 124f), shop.OnClickClose, TopRight);

        float gridW = Columns * TileSize + (Columns - 1) * TileSpacing;
        int rows = (MenuThemeCtrl.MaxThemeItemNum + Columns - 1) / Columns;
        float gridH = rows * TileSize + (rows - 1) * TileSpacing;
        var frame = DialogWidgets.Node(card, "ThemeFrame", new Vector2(0f, -140f), new Vector2(gridW, gridH));
        var grid = frame.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(TileSize, TileSize);
        grid.spacing = new Vector2(TileSpacing, TileSpacing);
        grid.constraintCount = Columns;
        shop.themeFrame = frame.transform;

        shop.themeItemTemplate = new Prefab("ThemeItem", BuildTile);
        // under the grid: where the colour rule of BEACON is for every theme
        shop.colourBlindNote = DialogWidgets.Label(card, "ColourBlindNote", MenuThemeCtrl.ColourBlindOffNote, new Vector2(0f, 32f),
            new Vector2(900f, 44f), 30f, DialogWidgets.InkMuted, true, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f));
    }

    /// <summary>One tile: its frame behind, the picture inside it, the price or the coming-soon marker on top.</summary>
    private static SceneObject BuildTile()
    {
        var tile = Ui("ThemeItem", null);
        tile.rectTransform.sizeDelta = new Vector2(TileSize, TileSize);
        var border = tile.AddComponent<Image>();
        border.sprite = UnselectedFrame;

        var inner = Ui("InnerImg", tile.transform);
        Inset(inner.rectTransform, PictureInset);
        var innerImg = Picture(inner, MysteryPicture, Color.White);
        // the picture's numbers, written in the game's font over its blocks
        float pictureScale = (TileSize - 2f * PictureInset) / ShopPictures.Pixels;
        var numbers = new Text[ShopPictures.NumberSpots(BlockStyle.Shadow).Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            var n = Ui("Number" + i, inner.transform);
            n.rectTransform.sizeDelta = new Vector2(58f, 34f) * pictureScale;
            numbers[i] = Label(n, "", ShopPictures.NumberHeight * 1.3f * pictureScale, Color.White);
        }

        var price = Ui("CoinContainer", tile.transform);
        var prt = price.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0f);
        prt.pivot = new Vector2(0.5f, 0f);
        prt.anchoredPosition = new Vector2(0f, PictureInset + 12f);
        prt.sizeDelta = new Vector2(210f, 72f);
        Sliced(price, GameSprites.Panel, PriceFill).raycastTarget = false;
        var coin = Ui("Coin", price.transform);
        coin.rectTransform.anchorMin = coin.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        coin.rectTransform.anchoredPosition = new Vector2(40f, 0f);
        coin.rectTransform.sizeDelta = new Vector2(50f, 50f);
        Picture(coin, GameSprites.Coin, Color.White);
        var priceTxt = Ui("CoinTxt", price.transform);
        priceTxt.rectTransform.Stretch();
        priceTxt.rectTransform.anchoredPosition = new Vector2(26f, 0f);
        var priceLabel = Label(priceTxt, "", 46f, Color.White);
        price.SetActive(false);

        // the name on a dark tab over the tile's top edge, clear of the numbers it sits above
        var name = Ui("Name", tile.transform);
        var nrt = name.rectTransform;
        nrt.anchorMin = new Vector2(0f, 1f);
        nrt.anchorMax = new Vector2(1f, 1f);
        nrt.pivot = new Vector2(0.5f, 1f);
        nrt.sizeDelta = new Vector2(-2f * PictureInset - 40f, 42f);
        nrt.anchoredPosition = new Vector2(0f, 2f);
        Sliced(name, GameSprites.Panel, PriceFill).raycastTarget = false;
        var nameTxt = Ui("NameTxt", name.transform);
        nameTxt.rectTransform.Stretch();
        var nameLabel = Label(nameTxt, "", 28f, Color.White);

        var soon = Ui("CommingSoon", tile.transform);
        Inset(soon.rectTransform, PictureInset);
        Sliced(soon, GameSprites.Panel, SoonFill).raycastTarget = false;
        var soonTxt = Ui("Label", soon.transform);
        soonTxt.rectTransform.Stretch();
        Label(soonTxt, "COMING\nSOON", 40f, SoonInk);
        soon.SetActive(false);

        var item = tile.AddComponent<MenuItemThemeCtrl>();
        item.innerImg = innerImg;
        item.borderImg = border;
        item.coinContainer = price;
        item.coinTxt = priceLabel;
        item.commingSoon = soon;
        item.nameTxt = nameLabel;
        item.nameTag = name;
        item.previewNumbers = numbers;
        item.mysteryNumberColor = MysteryDigits;
        item.selectedBorderImg = SelectedFrame;
        item.unselectedBorderImg = UnselectedFrame;
        tile.AddComponent<ZoomButtonCtrl>();
        return tile;
    }

    /// <summary>A theme record in greys, drawn the way a real theme's picture is.</summary>
    private static Theme MysteryTheme()
    {
        var theme = new Theme
        {
            id = ThemeId.Placeholder,
            bgColor = Color.FromHex("#E6E9EF"),
            placeholderColor = Color.FromHex("#D6DAE2"),
            numberColor = MysteryDigits,
            blockStyle = BlockStyle.Shadow,
        };
        for (int i = 0; i < theme.blockColors.Length; i++)
        {
            float k = i * 0.012f;
            theme.blockColors[i] = new BlockColor
            {
                blockColorAbove = new Color(0.72f - k, 0.74f - k, 0.79f - k, 1f),
                blockColorBelow = new Color(0.60f - k, 0.62f - k, 0.68f - k, 1f),
            };
        }
        return theme;
    }

    /// <summary>A rounded plate with a ring of <paramref name="ring"/> pixels in that colour; the picture covers the rest.</summary>
    private static Sprite Frame(string name, Color color, float ring)
    {
        var r = new Raster(FramePixels, FramePixels);
        float c = FramePixels * 0.5f, h = c - 1f;
        r.Fill(Outline(Box(c, c, h - ring * 0.5f, h - ring * 0.5f, FrameRadius - ring * 0.5f), ring), color);
        var texture = r.ToTexture(name);
        return new Sprite(name, texture, GameSprites.PixelsPerUnit);
    }

    private static SceneObject Ui(string name, Transform parent) => SceneObject.NewUI(name, parent);

    private static void Inset(RectTransform rt, float inset)
    {
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    private static Image Picture(SceneObject o, Sprite sprite, Color color)
    {
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    private static Image Sliced(SceneObject o, Sprite sprite, Color color)
    {
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    private static Text Label(SceneObject o, string text, float size, Color color)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
