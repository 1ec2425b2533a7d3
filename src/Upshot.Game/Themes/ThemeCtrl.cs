using Upshot.Assets;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Settings;

namespace Upshot.Themes;

/// <summary>
/// Knows every theme and the current one, applies it to the camera and the dialogs, and tells
/// blocks which sprites and face height their style wants. Nothing on the board is recoloured
/// here: pieces read <see cref="CurTheme"/> when they are next set up.
/// </summary>
public sealed class ThemeCtrl : Behaviour
{
    /// <summary>How far a shadow-style face sits above its base.</summary>
    public const float ShadowFaceLocalY = GameSprites.ShadowLift;

    public static ThemeCtrl Instance;

    /// <summary>Scene data, in id order; the themes of the game when the scene gives none.</summary>
    public Theme[] themes;
    /// <summary>Face when the style is <see cref="BlockStyle.Outline"/>.</summary>
    public Sprite blockSprite0;
    /// <summary>Face when the style is <see cref="BlockStyle.Shadow"/>.</summary>
    public Sprite blockSprite1;
    /// <summary>Base, for both styles.</summary>
    public Sprite blockSprite2;
    public Camera camera;
    /// <summary>Scene references carried for the masks and borders; their colours stay the scene's.</summary>
    public SpriteRenderer mask1, border1, mask2, border2;

    private int curThemeId;
    private bool colourBlind;
    private Theme[] accessible;

    /// <summary>
    /// The theme in use. In colour-blind mode its blocks and digits take BEACON's colours, which
    /// hold neighbouring numbers apart for every kind of colour vision, and the rest of the theme
    /// (background, crown, placeholders) stays the player's own.
    /// </summary>
    public Theme CurTheme
    {
        get
        {
            if (themes == null || (uint)curThemeId >= (uint)themes.Length) return null;
            return colourBlind ? Accessible(curThemeId) : themes[curThemeId];
        }
    }

    /// <summary>Whether colour-blind mode is on.</summary>
    public bool ColourBlind => colourBlind;

    /// <summary>The theme whose block colours colour-blind mode puts on every theme.</summary>
    public const ThemeId ColourBlindColours = ThemeId.Theme8;

    /// <summary>Switches colour-blind mode, stores it, and recolours the board and the dialogs at once.</summary>
    public void SetColourBlind(bool on)
    {
        PlayerSettings.ColourBlind = on;
        colourBlind = on;
        SetTheme(curThemeId);
        var battle = BattleCtrl.Instance;
        if (battle == null) return;
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
                Recolour(battle.GetBlock(r, c));
        Recolour(battle.CurBullet);
    }

    private static void Recolour(Upshot.Pieces.BlockCtrl block)
    {
        if (block != null && block.curNumber > 0) block.SetNumber(block.curNumber);
    }

    private Theme Accessible(int id)
    {
        accessible ??= new Theme[themes.Length];
        if (accessible[id] != null) return accessible[id];
        var own = themes[id];
        if (own == null) return null;
        var colours = (int)ColourBlindColours < themes.Length && themes[(int)ColourBlindColours] != null
            ? themes[(int)ColourBlindColours] : ThemeData.Get(ColourBlindColours);
        accessible[id] = new Theme
        {
            id = own.id,
            bgColor = own.bgColor,
            maskColor = own.maskColor,
            borderColor = own.borderColor,
            numberColor = colours.numberColor,
            placeholderColor = own.placeholderColor,
            crownColor = own.crownColor,
            continueColor = own.continueColor,
            blockStyle = own.blockStyle,
            blockColors = colours.blockColors,
            shopInnerImg = own.shopInnerImg,
            displayName = own.displayName,
        };
        return accessible[id];
    }

    protected override void Awake()
    {
        Instance = this;
        if (themes == null || themes.Length == 0) themes = ThemeData.CreateAll();
        blockSprite0 ??= GameSprites.BlockFaceOutline;
        blockSprite1 ??= GameSprites.BlockFaceShadow;
        blockSprite2 ??= GameSprites.BlockBase;
        // The stored theme is current from creation on, so pieces made before this component
        // starts (the pools' copies, the battle's first bullet) never show another one.
        int stored = Setting.GetThemeId();
        curThemeId = IsValid(stored) ? stored : FallbackId();
        colourBlind = PlayerSettings.ColourBlind;
    }

    protected override void Start()
    {
        GiveFreshInstallItsTheme();
        SetTheme(Setting.GetThemeId());
    }

    /// <summary>
    /// A fresh install plays its first theme from the first frame, so it owns it: the theme
    /// stands on the shop's grid next to Default, selected, and choosing another one can never
    /// lose it. A store that has chosen a theme or laid out its grid before keeps what it has.
    /// </summary>
    private static void GiveFreshInstallItsTheme()
    {
        if (Prefs.HasKey(Setting.KeyThemeIdName) || Prefs.HasKey(MenuThemeCtrl.KeySavedThemeOrderFromOldVer)) return;
        using var together = Prefs.Together();
        int first = Setting.GetThemeId();
        Setting.SetThemePos((int)ThemeId.Default, 0);
        if (first != (int)ThemeId.Default)
        {
            Setting.SetBoughtThemeId(first, true);
            Setting.SetThemePos(first, 1);
        }
        Prefs.SetInt(MenuThemeCtrl.KeySavedThemeOrderFromOldVer, 1);
    }

    public void SetTheme(int themeId)
    {
        if (!IsValid(themeId))
        {
            int fallback = FallbackId();
            Log.Warning("Unknown theme id " + themeId + ", using " + fallback);
            themeId = fallback;
        }
        curThemeId = themeId;
        Setting.SetThemeId(themeId);

        var cam = camera != null ? camera : Camera.main;
        if (cam != null) cam.backgroundColor = CurTheme.bgColor;

        var menu = MenuCtrl.Instance;
        if (menu == null) return;
        Apply(menu.menuTheme);
        Apply(menu.menuBattle);
        Apply(menu.menuCongrats);
        Apply(menu.menuContinue);
        Apply(menu.menuGameOver);
        Apply(menu.menuRate);
    }

    public float GetLocalYOfBlockSpriteAboveOfCurTheme()
        => CurTheme?.blockStyle == BlockStyle.Shadow ? ShadowFaceLocalY : 0f;

    public Sprite GetBlockSpriteAboveOfCurTheme()
        => CurTheme?.blockStyle == BlockStyle.Outline ? blockSprite0 : blockSprite1;

    public Sprite GetBlockSpriteBelowOfCurTheme() => blockSprite2;

    /// <summary>A stored id of no theme (a damaged store) is replaced by the one a fresh install starts in.</summary>
    private int FallbackId() => IsValid((int)ThemeData.FirstTheme) ? (int)ThemeData.FirstTheme : 0;

    private bool IsValid(int id) => themes != null && id >= 0 && id < themes.Length && themes[id] != null;

    private static void Apply(MenuBaseCtrl dialog)
    {
        if (dialog != null) dialog.ApplyCurTheme();
    }
}
