using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Services;
using Upshot.Themes;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Themes;

/// <summary>
/// The real battle scene with the theme shop, over simulated ad services (for the banner) and a
/// store in memory that outlives the host, so a test can restart the battle or start a new
/// process on the same store. The shop is reached as a player reaches it: the game ends, the
/// game-over dialog shows, its theme button is tapped.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public const string ButtonSound = GameSounds.ButtonName;

    public readonly MemoryPreferenceStore store;
    public readonly Log.Capture log = new();
    public HeadlessHost host { get; private set; }
    private Installation installed;

    public ShopFixture(MemoryPreferenceStore store = null, int seed = 7)
    {
        this.store = store ?? new MemoryPreferenceStore();
        Launch(seed);
    }

    public MenuThemeCtrl Shop => MenuCtrl.Instance.menuTheme;
    public MenuGameOverCtrl GameOver => MenuCtrl.Instance.menuGameOver;
    public MenuItemThemeCtrl Tile(int pos) => Shop.Items[pos];
    public int Sounds => host.backend.SoundsPlayed.Count(s => s == ButtonSound);
    public bool BannerShowing => AdCtrl.Instance.bannerShowing;

    /// <summary>A new process on the same store: fresh statics, a fresh host, the scene built anew.</summary>
    public void Relaunch(int seed = 7)
    {
        host.Dispose();
        Launch(seed);
    }

    private void Launch(int seed)
    {
        ResetStatics();
        installed?.Dispose();
        installed = GameRoot.InMemory(store, ads: new AdServiceSet(
            new SimulatedPrimaryAdSdk(true, Fast()), new SimulatedSecondaryAdService(true, Fast())));
        Rng.InitState(seed);
        host = new HeadlessHost(null, new BattleScene());
        host.Boot(BattleScene.SceneName);
        Started();
    }

    /// <summary>The game-over dialog's restart: the battle scene is loaded again and everything in it rebuilt.</summary>
    public void Restart()
    {
        BattleCtrl.Instance.OnClickRestart();
        host.Step();
        Started();
    }

    private void Started()
    {
        EnsureShopLaidOut();
        host.Step();
        // Long enough for the simulated banner to have loaded.
        host.Advance(0.5f);
        // Nothing may have built the grid before the player first opens the shop.
        Assert.Empty(Shop.Items);
    }

    // Until the dialogs' layout lays the shop out itself, do here what it will do.
    private void EnsureShopLaidOut()
    {
        if (Shop.themeFrame != null) return;
        ThemeShopLayout.Build(Shop);
        Shop.ApplyCurTheme();
    }

    /// <summary>The game ends, the game-over dialog appears and its theme button is tapped.</summary>
    public void OpenShop()
    {
        BattleCtrl.Instance.GameOver();
        host.Advance(1.1f);
        DismissAds();
        Assert.True(MenuCtrl.IsOpen(GameOver));
        int sounds = Sounds;
        host.Click(Find(GameOver.transform, "ThemeBtn"));
        host.Advance(0.4f);
        Assert.True(MenuCtrl.IsOpen(Shop), "the theme button opens the shop");
        Assert.False(MenuCtrl.IsOpen(GameOver));
        // Count only the taps of the test itself.
        host.backend.SoundsPlayed.RemoveAll(x => x == ButtonSound);
    }

    /// <summary>In the middle of a game the pause control is tapped, then the pause dialog's theme button.</summary>
    public void OpenShopFromPause()
    {
        BattleCtrl.Instance.OnClickPause();
        host.Step();
        Assert.True(MenuCtrl.IsOpen(MenuCtrl.Instance.menuPause));
        host.Click(Find(MenuCtrl.Instance.menuPause.transform, "ThemeBtn"));
        host.Advance(0.4f);
        Assert.True(MenuCtrl.IsOpen(Shop), "the pause's theme button opens the shop");
        Assert.Equal(0f, Time.timeScale);
        host.backend.SoundsPlayed.RemoveAll(x => x == ButtonSound);
    }

    /// <summary>
    /// From the second game on the game-over dialog asks for a full-screen ad as its content
    /// appears; a player waits for its close (or skip) control and taps it.
    /// </summary>
    private void DismissAds()
    {
        var primary = AdServices.Current.Primary as SimulatedPrimaryAdSdk;
        var secondary = AdServices.Current.Secondary as SimulatedSecondaryAdService;
        for (int frame = 0; frame < 1200; frame++)
        {
            Button close = null;
            if (primary?.Showing is SimulatedInterstitialAd ad) close = ad.CloseButton;
            else if (secondary?.Showing != null) close = secondary.Showing.CloseButton ?? secondary.Showing.SkipButton;
            else return;
            if (close != null && close.sceneObject.activeInHierarchy) host.Click(close.sceneObject.rectTransform);
            else host.Step();
        }
        Assert.Fail("a full-screen ad never let the player close it");
    }

    /// <summary>Taps a tile and lets its zooming button finish and act.</summary>
    public void TapTile(int pos)
    {
        host.Click(Tile(pos).sceneObject.rectTransform);
        host.Advance(0.4f);
    }

    public RectTransform CloseButton => Find(Shop.transform, "CloseBtn");

    public string CoinText => Shop.coinTxt.text;

    public bool Logged(string line) => log.Contains(line);

    public static RectTransform Find(Transform root, string name)
    {
        if (root.sceneObject.name == name) return root as RectTransform;
        for (int i = 0; i < root.childCount; i++)
        {
            var found = Find(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    public static SimulatedAdTimings Fast() => new() { InitSeconds = 0.1f, LoadSeconds = 0.2f, CloseDelaySeconds = 0.5f, VideoSeconds = 1f };

    private static void ResetStatics()
    {
        AdCtrl.Instance = null;
        VidoraAdDemo.Instance = null;
        EventCtrl.Instance = null;
        AudioCtrl.Instance = null;
        ThemeCtrl.Instance = null;
        MenuCtrl.Instance = null;
        BattleCtrl.Instance = null;
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        ResetStatics();
        installed.Dispose();
    }
}

/// <summary>Store contents a test starts from.</summary>
internal static class StoreSetup
{
    public static MemoryPreferenceStore Fresh() => new();

    /// <summary>
    /// A store from an install that played its first theme without owning it: the theme chosen,
    /// the one-time position step done with Default alone.
    /// </summary>
    public static MemoryPreferenceStore PlayingUnowned(int currentTheme)
    {
        var s = new MemoryPreferenceStore();
        s.SetInt("Setting_KeyThemeId", currentTheme);
        s.SetInt("Setting_KeyThemePosPrefix_0", 0);
        s.SetInt("SavedThemeOrderFromOldVer", 1);
        return s;
    }

    /// <summary>
    /// A store where the given themes are owned at the given tiles (Default at tile 0 unless listed),
    /// the one-time position step done, and this theme and balance current.
    /// </summary>
    public static MemoryPreferenceStore Owning(int currentTheme, int coins, params (int id, int pos)[] owned)
    {
        var s = new MemoryPreferenceStore();
        using var filling = GameRoot.InMemory(s);
        Setting.SetThemePos(0, 0);
        foreach (var (id, pos) in owned)
        {
            if (id != 0) Setting.SetBoughtThemeId(id, true);
            Setting.SetThemePos(id, pos);
        }
        s.SetInt("SavedThemeOrderFromOldVer", 1);
        Setting.SetThemeId(currentTheme);
        Setting.SetCoin(coins);
        return s;
    }
}
