using System.Numerics;
using Upshot.Engine;
using Upshot.Themes;

namespace Upshot.Pieces;

/// <summary>
/// A number block: a board block, the bullet, or (with <see cref="isCoin"/>) a coin. It takes
/// the current theme's sprites and colours each time its number is set and keeps them until the
/// next time, so a theme change leaves blocks already shown as they are.
/// </summary>
public sealed class BlockCtrl : Behaviour
{
    public bool isCoin;
    /// <summary>The face.</summary>
    public SpriteRenderer spriteRendererAbove;
    /// <summary>The base under the face.</summary>
    public SpriteRenderer spriteRendererBelow;
    public NumberCtrl numberCtrl;

    public int curNumber { get; private set; }

    protected override void Awake()
    {
        if (numberCtrl == null) numberCtrl = GetComponent<NumberCtrl>();
    }

    public void SetNumber(int num)
    {
        curNumber = num;
        if (numberCtrl != null) numberCtrl.SetValue(num);

        var themes = ThemeCtrl.Instance;
        var theme = themes == null ? null : themes.CurTheme;
        if (theme == null) return;

        if (spriteRendererAbove != null)
        {
            var t = spriteRendererAbove.transform;
            t.localPosition = new Vector3(t.localPosition.X, themes.GetLocalYOfBlockSpriteAboveOfCurTheme(), 0f);
        }
        int k = ColorIndexOf(num, theme.blockColors?.Length ?? 0);
        if (k < 0) return;
        var colors = theme.blockColors[k];
        if (spriteRendererAbove != null)
        {
            spriteRendererAbove.sprite = themes.GetBlockSpriteAboveOfCurTheme();
            spriteRendererAbove.color = colors.blockColorAbove;
        }
        if (spriteRendererBelow != null)
        {
            spriteRendererBelow.sprite = themes.GetBlockSpriteBelowOfCurTheme();
            spriteRendererBelow.color = colors.blockColorBelow;
        }
    }

    /// <summary>
    /// Entry k of a theme's block colours belongs to 2^(k+1); numbers past the table share its
    /// last entry. A number below 2 (never one the game makes) takes the first entry rather
    /// than an index before the table. -1 only for an empty table.
    /// </summary>
    public static int ColorIndexOf(int num, int count)
    {
        if (count <= 0) return -1;
        int k = num < 2 ? 0 : System.Numerics.BitOperations.Log2((uint)num) - 1;
        return k < count ? k : count - 1;
    }

    public void SetSortingLayerBeforeShooting() => SetLayers(SortingLayerNames.BulletBlockBg, true);

    public void SetSortingLayerAfterShooting() => SetLayers(SortingLayerNames.BlockBg, false);

    private void SetLayers(string bg, bool bullet)
    {
        if (spriteRendererAbove != null) spriteRendererAbove.sortingLayerName = bg;
        if (spriteRendererBelow != null) spriteRendererBelow.sortingLayerName = bg;
        if (numberCtrl == null) return;
        if (bullet) numberCtrl.SetSortingLayerBeforeShooting();
        else numberCtrl.SetSortingLayerAfterShooting();
    }
}
