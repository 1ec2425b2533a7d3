using System.Globalization;
using Upshot.Engine;
using Upshot.Persistence;

namespace Upshot.Themes;

/// <summary>
/// One tile of the theme shop. Behind it stands an owned theme (its picture), a stand-in with
/// the id <see cref="ThemeId.Placeholder"/> (a price: buying draws the real theme), or nothing
/// (coming soon).
/// </summary>
public sealed class MenuItemThemeCtrl : Behaviour
{
    /// <summary>The theme's picture; a priced tile keeps the template's own.</summary>
    public Image innerImg;
    public Image borderImg;
    /// <summary>Holds the price; shown on priced tiles only.</summary>
    public SceneObject coinContainer;
    public Text coinTxt;
    public SceneObject commingSoon;
    public Sprite selectedBorderImg;
    public Sprite unselectedBorderImg;
    /// <summary>The theme's name on the tile; a priced tile says what it sells.</summary>
    public Text nameTxt;
    /// <summary>The tab that holds the name, hidden with it on coming-soon tiles; optional.</summary>
    public SceneObject nameTag;
    /// <summary>What a priced tile's name says: the theme behind it is drawn at the purchase.</summary>
    public const string MysteryName = "MYSTERY";
    /// <summary>The numbers over the picture's blocks, in the game's own font; optional.</summary>
    public Text[] previewNumbers;
    /// <summary>The digit colour of the picture a priced tile shows.</summary>
    public Color mysteryNumberColor = Color.White;

    private Theme theme;

    public void SetData(Theme t) => theme = t;

    public Theme GetData() => theme;

    /// <summary>Whether this tile stands for the theme in use. A stand-in never does, whatever the store holds.</summary>
    public bool IsSelected()
        => theme != null && theme.id != ThemeId.Placeholder && Setting.GetThemeId() == (int)theme.id;

    /// <summary>Owned means bought (or Default); a stand-in is never owned, whatever the store holds.</summary>
    public static bool IsOwned(ThemeId id) => id != ThemeId.Placeholder && Setting.IsBoughtThemeId((int)id);

    public void Show()
    {
        if (theme == null)
        {
            SetActive(commingSoon, true);
            if (innerImg != null) innerImg.enabled = false;
            SetActive(coinContainer, false);
            SetActive(NameTag, false);
            ShowNumbers(false, BlockStyle.Shadow, default, 0);
            return;
        }
        bool owned = IsOwned(theme.id);
        ShowNumbers(true, owned ? theme.blockStyle : BlockStyle.Shadow, owned ? theme.numberColor : mysteryNumberColor, owned ? 0 : 1);
        SetActive(NameTag, true);
        if (nameTxt != null)
        {
            nameTxt.text = theme.id == ThemeId.Placeholder || string.IsNullOrEmpty(theme.displayName) ? MysteryName : theme.displayName;
        }

        if (IsOwned(theme.id))
        {
            if (innerImg != null)
            {
                innerImg.sprite = theme.shopInnerImg;
                innerImg.enabled = true;
            }
            SetActive(coinContainer, false);
        }
        else
        {
            if (coinTxt != null) coinTxt.text = Setting.ThemePrice.ToString(CultureInfo.InvariantCulture);
            SetActive(coinContainer, true);
        }
        SetActive(commingSoon, false);
        if (borderImg != null) borderImg.sprite = IsSelected() ? selectedBorderImg : unselectedBorderImg;
    }

    private SceneObject NameTag => nameTag != null ? nameTag : nameTxt != null ? nameTxt.sceneObject : null;

    /// <param name="coveredAtEnd">Spots at the end of the list (the bullet) that the price covers on a priced tile.</param>
    private void ShowNumbers(bool shown, BlockStyle style, Color colour, int coveredAtEnd)
    {
        if (previewNumbers == null) return;
        var spots = Upshot.Assets.ShopPictures.NumberSpots(style);
        for (int i = 0; i < previewNumbers.Length; i++)
        {
            var t = previewNumbers[i];
            if (t == null) continue;
            t.enabled = shown && i < spots.Count - coveredAtEnd;
            if (!t.enabled) continue;
            var (number, x, y) = spots[i];
            t.text = number.ToString(CultureInfo.InvariantCulture);
            t.color = colour;
            var rt = t.rectTransform;
            var at = new System.Numerics.Vector2(x / Upshot.Assets.ShopPictures.Pixels, 1f - y / Upshot.Assets.ShopPictures.Pixels);
            rt.anchorMin = rt.anchorMax = at;
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    private static void SetActive(SceneObject o, bool value)
    {
        if (o != null) o.SetActive(value);
    }
}
