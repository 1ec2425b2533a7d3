using System.Globalization;
using System.Numerics;
using Upshot.Engine.Tweening;
using Upshot.Animation;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;

namespace Upshot.Themes;

/// <summary>
/// The theme shop: twelve tiles and the coin balance. Owned themes sit on the tile they were
/// bought on, for good; one priced tile per theme not owned yet buys a random one of those;
/// the rest of the grid is coming soon. Opened from the game-over dialog or the pause dialog, and
/// back to the one it came from.
/// </summary>
public sealed class MenuThemeCtrl : MenuBaseCtrl
{
    public const int MaxThemeItemNum = 12;
    internal const string KeySavedThemeOrderFromOldVer = "SavedThemeOrderFromOldVer";
    private const string ChosenLogPrefix = "++++++++++++++++++++++++++++ ThemeId ";

    /// <summary>Each tile is made from it; it carries a <see cref="MenuItemThemeCtrl"/> and a <see cref="ZoomButtonCtrl"/>.</summary>
    public Prefab themeItemTemplate;
    public Text coinTxt;
    /// <summary>Parent of the tiles, in position order; it lays them out.</summary>
    public Transform themeFrame;
    /// <summary>Says where colour-blind mode is, and whether it is on.</summary>
    public Text colourBlindNote;

    public const string ColourBlindOffNote = "Colour-blind colours for every theme: SETTINGS";
    public const string ColourBlindOnNote = "Colour-blind mode is on for every theme (SETTINGS)";

    /// <summary>The dialog the shop returns to; the game-over dialog unless another opened it.</summary>
    private MenuBaseCtrl opener;

    private MenuItemThemeCtrl selectedTheme;
    private readonly List<MenuItemThemeCtrl> items = new(MaxThemeItemNum);
    private bool itemsBuilt;
    private readonly List<Theme> unbought = new(ThemeData.Count);

    /// <summary>The tiles in position order; empty until the shop was first opened.</summary>
    public IReadOnlyList<MenuItemThemeCtrl> Items => items;

    public void Show() => ShowFrom(null);

    /// <summary>Opens the shop from a dialog that closed to make room for it, and that it reopens when it closes.</summary>
    public void ShowFrom(MenuBaseCtrl from)
    {
        opener = from;
        if (colourBlindNote != null)
            colourBlindNote.text = Upshot.Settings.PlayerSettings.ColourBlind ? ColourBlindOnNote : ColourBlindOffNote;
        var ads = AdCtrl.Instance;
        if (ads != null) ads.HideBanner();
        UiMotion.Open(sceneObject);
        MenuSettingsCtrl.PlayOpen();
        // Built here rather than in the next frame's start, so the first opening never shows an empty grid.
        BuildItemsOnce();
        UpdateCoinText();
        // by keyboard the shop starts on the tile of the theme in use, or on the first
        var layer = GetComponent<InputLayer>();
        if (layer != null && items.Count > 0) layer.firstFocus = (selectedTheme ?? items[0]).sceneObject;
    }

    protected override void Start() => BuildItemsOnce();

    public void OnClickClose()
    {
        if (Setting.GetPlayCount() >= 2)
        {
            var ads = AdCtrl.Instance;
            if (ads != null) ads.ShowBanner();
        }
        var menu = MenuCtrl.Instance;
        var gameOver = menu != null ? menu.menuGameOver : null;
        if (gameOver != null) gameOver.UpdateCoin();
        sceneObject.SetActive(false);
        var back = opener;
        opener = null;
        if (back is MenuPauseCtrl pause) pause.Show();
        else if (back != null) back.sceneObject.SetActive(true);
        else if (gameOver != null) gameOver.sceneObject.SetActive(true);
    }

    public void OnClickChooseTheme(MenuItemThemeCtrl ctrl, int pos)
    {
        var theme = ctrl != null ? ctrl.GetData() : null;
        if (theme == null) return;
        int id = (int)theme.id;
        if (ctrl.IsSelected()) return;
        if (!MenuItemThemeCtrl.IsOwned(theme.id) && Setting.GetCoin() < Setting.ThemePrice)
        {
            // too poor: the price and the balance say so instead of nothing happening
            if (ctrl.coinContainer != null) Shake(ctrl.coinContainer.rectTransform);
            if (coinTxt != null) Shake(coinTxt.transform.parent as RectTransform ?? coinTxt.rectTransform);
            return;
        }

        bool drawnNow = theme.id == ThemeId.Placeholder;
        if (drawnNow)
        {
            var drawn = GetRandomUnboughtTheme();
            if (drawn == null) return;
            id = (int)drawn.id;
            ctrl.SetData(drawn);
        }

        // the price and the theme bought with it reach the disk together: a kill in between loses neither alone
        using (Prefs.Together())
        {
            if (!Setting.IsBoughtThemeId(id))
            {
                Setting.SetCoin(Setting.GetCoin() - Setting.ThemePrice);
                UpdateCoinText();
                Setting.SetBoughtThemeId(id, true);
                Setting.SetThemePos(id, pos);
                Upshot.Profile.Achievements.ThemeBought();
            }

            Log.Info(ChosenLogPrefix + id.ToString(CultureInfo.InvariantCulture));
            var themeCtrl = ThemeCtrl.Instance;
            if (themeCtrl != null) themeCtrl.SetTheme(id);
        }

        if (selectedTheme != null) selectedTheme.Show();
        selectedTheme = ctrl;
        ctrl.Show();
        if (drawnNow) Reveal(ctrl.transform);
    }

    public const float ShakeDuration = 0.32f;
    public const float RevealDuration = 0.35f;
    private static readonly float[] ShakeSteps = { 22f, -18f, 12f, -6f, 0f };

    /// <summary>A short sideways shake that ends where it began.</summary>
    private void Shake(RectTransform rt)
    {
        if (rt == null) return;
        float x = rt.anchoredPosition.X;
        // the shop opens from the pause too, where the game's time stands still
        var seq = Tween.Sequence(this).SetUpdate(true);
        float step = ShakeDuration / ShakeSteps.Length;
        for (int i = 0; i < ShakeSteps.Length; i++) seq.Append(rt.TweenAnchorPosX(x + ShakeSteps[i], step).SetEase(Ease.Linear));
    }

    /// <summary>The tile of a theme just drawn turns round to show it.</summary>
    private void Reveal(Transform tile)
    {
        var audio = AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.themeUnlock, -1f);
        Upshot.Juice.Confetti.Burst(tile as RectTransform, Upshot.Juice.Confetti.RevealPieces);
        tile.localScale = new Vector3(0.05f, 1f, 1f);
        var seq = Tween.Sequence(this).SetUpdate(true);
        seq.Append(tile.TweenScale(Vector3.One, RevealDuration).SetEase(Ease.OutBack));
    }

    private void BuildItemsOnce()
    {
        if (itemsBuilt || themeItemTemplate == null || themeFrame == null) return;
        itemsBuilt = true;

        var list = GetThemes();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var item = CreateItem();
            if (item == null) continue;
            item.SetData(list[i]);
            item.Show();
            if (item.IsSelected()) selectedTheme = item;
            var zoom = item.GetComponent<ZoomButtonCtrl>();
            if (zoom != null)
            {
                int pos = i;
                zoom.onClick = new ClickEvent();
                zoom.onClick.AddListener(() => OnClickChooseTheme(item, pos));
            }
        }
        for (int i = n; i < MaxThemeItemNum; i++)
        {
            var item = CreateItem();
            if (item == null) continue;
            item.SetData(null);
            item.Show();
        }
    }

    private MenuItemThemeCtrl CreateItem()
    {
        var tile = SceneObject.Instantiate(themeItemTemplate, themeFrame);
        var item = tile != null ? tile.GetComponent<MenuItemThemeCtrl>() : null;
        if (item != null) items.Add(item);
        return item;
    }

    private void UpdateCoinText()
    {
        if (coinTxt != null) coinTxt.text = Setting.GetCoin().ToString(CultureInfo.InvariantCulture);
    }

    private static Theme[] AllThemes()
    {
        var ctrl = ThemeCtrl.Instance;
        return ctrl != null && ctrl.themes != null ? ctrl.themes : Array.Empty<Theme>();
    }

    private List<Theme> GetThemes()
    {
        CheckAndSaveThemeOrderFromOldVer();
        var themes = AllThemes();
        int n = themes.Length;
        var slots = new List<Theme>(n);
        for (int i = 0; i < n; i++) slots.Add(null);

        for (int i = 0; i < n; i++)
        {
            var t = themes[i];
            if (t == null || !MenuItemThemeCtrl.IsOwned(t.id)) continue;
            int pos = Setting.GetThemePos((int)t.id);
            if (pos >= 0 && pos < n && slots[pos] == null) slots[pos] = t;
        }
        // An owned theme whose stored place is missing, out of the grid or taken (a damaged store)
        // would otherwise vanish from the shop; it takes the first free tile and keeps it from now on.
        for (int i = 0; i < n; i++)
        {
            var t = themes[i];
            if (t == null || !MenuItemThemeCtrl.IsOwned(t.id) || slots.Contains(t)) continue;
            int free = slots.IndexOf(null);
            if (free < 0) break;
            Log.Warning("Theme shop: theme " + (int)t.id + " had no usable position ("
                + Setting.GetThemePos((int)t.id) + "), placed at " + free);
            slots[free] = t;
            Setting.SetThemePos((int)t.id, free);
        }

        for (int i = 0; i < n; i++)
            if (slots[i] == null) slots[i] = new Theme { id = ThemeId.Placeholder };
        return slots;
    }

    private static void CheckAndSaveThemeOrderFromOldVer()
    {
        if (Prefs.GetInt(KeySavedThemeOrderFromOldVer, 0) > 0) return;
        // the positions and the mark that they were given, or neither: a half-done step would never run again
        using var together = Prefs.Together();
        var themes = AllThemes();
        for (int i = 0; i < themes.Length; i++)
        {
            var t = themes[i];
            if (t != null && MenuItemThemeCtrl.IsOwned(t.id)) Setting.SetThemePos((int)t.id, i);
        }
        Prefs.SetInt(KeySavedThemeOrderFromOldVer, 1);
    }

    private Theme GetRandomUnboughtTheme()
    {
        // A fresh install plays a theme it does not own; a purchase must not hand the player the
        // very colours they already see, so that theme is drawn only when nothing else is left.
        var ctrl = ThemeCtrl.Instance;
        var inUse = ctrl != null && ctrl.CurTheme != null ? ctrl.CurTheme.id : ThemeId.Placeholder;
        unbought.Clear();
        var themes = AllThemes();
        for (int i = 0; i < themes.Length; i++)
        {
            var t = themes[i];
            if (t != null && !MenuItemThemeCtrl.IsOwned(t.id) && t.id != inUse) unbought.Add(t);
        }
        if (unbought.Count == 0)
            for (int i = 0; i < themes.Length; i++)
                if (themes[i] != null && !MenuItemThemeCtrl.IsOwned(themes[i].id)) unbought.Add(themes[i]);
        return unbought.Count == 0 ? null : unbought[Rng.Range(0, unbought.Count)];
    }
}
