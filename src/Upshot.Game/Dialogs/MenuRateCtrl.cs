using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;

namespace Upshot.Dialogs;

/// <summary>
/// Asks the player to rate the game, with later and, on every third showing, never. It opens
/// over the game-over dialog; while it is open the back key does nothing.
/// </summary>
public class MenuRateCtrl : MenuBaseCtrl
{
    /// <summary>The never-ask-again button.</summary>
    public SceneObject neverRateBtn;

    public void Show()
    {
        SocialUtil.IncreaseRateDialogDisplayNum();
        if (neverRateBtn != null) neverRateBtn.SetActive(SocialUtil.ShouldDisplayNeverRateBtn());
        UiMotion.Open(sceneObject);
        MenuSettingsCtrl.PlayOpen();
    }

    /// <summary>
    /// Whether the game-over dialog should offer rating now: on every <see cref="Setting.PlayCountToRate"/>th
    /// game, while the player has neither rated nor declined for good.
    /// </summary>
    public static bool IsDue()
    {
        int plays = Setting.GetPlayCount();
        return plays > 0 && plays % Setting.PlayCountToRate == 0 && !SocialUtil.IsRated() && !SocialUtil.IsNeverRate();
    }

    public void OnClickRate()
    {
        Close();
        MenuCtrl.RateOrSay();
    }

    public void OnClickLater()
    {
        Close();
        ShowAds();
    }

    public void OnClickNever()
    {
        SocialUtil.NeverRate();
        Close();
        ShowAds();
    }

    private void Close() => sceneObject.SetActive(false);

    /// <summary>At most one full-screen advert per game over: none here when the game-over dialog under this one has had its own.</summary>
    private static void ShowAds()
    {
        if (!Setting.IsEnoughPlayToShowAds()) return;
        var menu = MenuCtrl.Instance;
        var gameOver = menu != null ? menu.menuGameOver : null;
        if (MenuCtrl.IsOpen(gameOver) && gameOver.AdvertShown) return;
        var ads = AdCtrl.Instance;
        if (ads != null && ads.ShowInterstitial() && MenuCtrl.IsOpen(gameOver)) gameOver.MarkAdvertShown();
    }
}
