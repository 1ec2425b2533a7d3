using System.Collections;
using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;

namespace Upshot.Scenes;

/// <summary>One screen the player can reach, opened the way play reaches it, without playing up to it.</summary>
public sealed class DialogState
{
    public string Name { get; }
    /// <summary>What the screen is, for the gallery's captions.</summary>
    public string Title { get; }
    internal Func<MenuCtrl, IEnumerator> Open { get; }
    /// <summary>What is stored before the battle starts (a game in progress); runs while the scene is built.</summary>
    internal Action Prepare { get; }

    internal DialogState(string name, string title, Func<MenuCtrl, IEnumerator> open, Action prepare = null)
    {
        Name = name;
        Title = title;
        Open = open;
        Prepare = prepare ?? DialogStates.GameInProgress;
    }
}

/// <summary>
/// Every dialog in every state worth looking at, for the layout test, the gallery and the
/// UPSHOT_DEBUG_DIALOG preview. Each opens on a freshly loaded battle scene with the banner up
/// (as from the second game on), long numbers where numbers show, and ends once its animations
/// have come to rest.
/// </summary>
public static class DialogStates
{
    /// <summary>The balance shown: five digits, the width the coin pills must take.</summary>
    public const int ShownCoins = 98765;
    public const int ShownScore = 123456;
    public const int ShownRecord = 234567;

    public static readonly IReadOnlyList<DialogState> All = new[]
    {
        new DialogState("battle-first", "The first game of an install, with how to play", Battle, FreshInstall),
        new DialogState("battle", "A game in progress, waiting for a touch", Battle),
        new DialogState("battle-chain", "A board one shot from a chain of four that beats the best score", Battle, ChainReady),
        new DialogState("gameover", "Game over, a video offered", GameOver),
        new DialogState("gameover-noreward", "Game over, no video", GameOverNoReward),
        new DialogState("gameover-waiting", "Game over, waiting for the video", GameOverWaiting),
        new DialogState("gameover-coins", "Game over, reward counted", GameOverCoins),
        new DialogState("gameover-best", "Game over, a new best score", GameOverBest, NewBestInProgress),
        new DialogState("continue", "Continue, counting down", Continue),
        new DialogState("continue-waiting", "Continue, waiting for the video", ContinueWaiting),
        new DialogState("continue-noads", "Continue, no video right now", ContinueNoAds),
        new DialogState("pause", "Paused", Pause),
        new DialogState("pause-confirm", "Restart question", PauseConfirm),
        new DialogState("settings", "Settings, from the pause", Settings),
        new DialogState("settings-changed", "Settings changed: music off, quieter effects, reduced motion, colour-blind mode", SettingsChanged),
        new DialogState("settings-howto", "How to play, from the settings", SettingsHowTo),
        new DialogState("settings-credits", "Credits and notices, from the settings", SettingsCredits),
        new DialogState("settings-gameover", "Settings, from the game over", SettingsGameOver),
        new DialogState("profile", "Profile, from the pause", Profile, PlayedMany),
        new DialogState("profile-point", "Profile, a bar of the history pointed at", ProfilePoint, PlayedMany),
        new DialogState("profile-fresh", "Profile of a fresh install", Profile, GameInProgress),
        new DialogState("profile-gameover", "Profile, from the game over", ProfileGameOver, PlayedMany),
        new DialogState("toast", "An achievement unlocked during play", Toast, PlayedMany),
        new DialogState("congrats", "Congratulations", Congrats),
        new DialogState("rate", "Rate, without Never", Rate),
        new DialogState("rate-never", "Rate, with Never", RateNever),
        new DialogState("shop", "Theme shop, fresh install", Shop),
        new DialogState("shop-full", "Theme shop, every theme owned", ShopFull),
        new DialogState("signin", "Sign-in question", SignIn),
        new DialogState("leaderboard", "Leaderboard", Leaderboard),
        new DialogState("online-name", "Online leaderboard, the name asked", OnlineName),
        new DialogState("online-offline", "Online leaderboard, offline", OnlineOffline),
        new DialogState("advert", "An interstitial over the game over", Advert),
        new DialogState("video", "A rewarded video playing", Video),
    };

    public static DialogState Find(string name)
    {
        foreach (var s in All) if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The score of the game in progress under the dialogs.</summary>
    public const int ShownGameScore = 3120;
    /// <summary>The best score before the game that beats it.</summary>
    public const int OldRecord = 100000;

    /// <summary>A game in progress, restored as a saved game: a few rows on the board, so the dialogs open over play.</summary>
    internal static void GameInProgress()
    {
        StoreGame(ShownGameScore);
        Setting.SetRecord(ShownRecord);
        Setting.SetSeenHowTo();
    }

    private static void FreshInstall() { }

    private static void NewBestInProgress()
    {
        StoreGame(ShownScore);
        Setting.SetRecord(OldRecord);
        Setting.SetSeenHowTo();
    }

    private static readonly int[,] Board =
    {
        { 64, 8, 128, 16, 32 },
        { 4, 32, 16, 2, 8 },
        { 2, 16, 4, 8, 2 },
        { 8, 0, 2, 0, 4 },
    };

    /// <summary>The 4 waiting in the middle column climbs a ladder of 4, 8, 16 and 32: four merges, and the second beats the best.</summary>
    private static readonly int[,] ChainBoard =
    {
        { 2, 64, 32, 16, 4 },
        { 8, 4, 16, 2, 8 },
        { 0, 0, 8, 0, 0 },
        { 0, 0, 4, 0, 0 },
    };

    public const int ChainScore = 3100;

    private static void ChainReady()
    {
        StoreGame(ChainScore, ChainBoard);
        Setting.SetRecord(ChainScore + 20);
        Setting.SetSeenHowTo();
    }

    private static void StoreGame(int score) => StoreGame(score, Board);

    private static void StoreGame(int score, int[,] board)
    {
        var s = new GameSnapshot
        {
            score = score,
            boardPos = BattleCtrl.BoardMoveUpMaxY,
            boardMoveDownSpeed = BattleCtrl.BoardMoveDownMilestone1Speed,
            curBulletVal = 4,
            congratsThreshold = BattleCtrl.CongratsStartThreshold,
            shootSpeed = BattleCtrl.ShootStartSpeed,
        };
        for (int r = 0; r < board.GetLength(0); r++)
            for (int c = 0; c < board.GetLength(1); c++)
                if (board[r, c] > 0) s.AddBlock(r, c, false, board[r, c]);
        Setting.SetSavedGameData(s.ToJsonText());
    }

    /// <summary>Real seconds given to the ad services to fill the banner and a video.</summary>
    private const float AdPatience = 5f;

    private static bool VideoReady() => AdCtrl.Instance != null && AdCtrl.Instance.IsRewardedVideoAvaiable();

    private static bool BannerUp() => AdCtrl.Instance != null && AdCtrl.Instance.bannerView is SimulatedBannerView { IsVisible: true };

    private static IEnumerator Settle(float seconds) { yield return Wait.UnscaledSeconds(seconds); }

    /// <summary>The banner as the battle shows it from the second game on, and a video if the services have one.</summary>
    private static IEnumerator Ads()
    {
        var ads = AdCtrl.Instance;
        if (ads == null) yield break;
        ads.ShowBanner();
        for (float t = 0f; t < AdPatience && !(VideoReady() && BannerUp()); t += Time.unscaledDeltaTime) yield return null;
    }

    private static void Numbers()
    {
        Setting.SetCoin(ShownCoins);
        Setting.SetRecord(ShownRecord);
    }

    private static IEnumerator Battle(MenuCtrl menu)
    {
        yield return Ads();
        yield return Settle(0.3f);
    }

    private static IEnumerator OpenGameOver(MenuCtrl menu)
    {
        yield return Ads();
        Numbers();
        menu.menuGameOver.Show(ShownScore, false);
    }

    private static IEnumerator GameOver(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
    }

    private static IEnumerator GameOverNoReward(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        var go = menu.menuGameOver;
        go.rewardBtnContainer.SetActive(false);
        go.btnsContainer.anchoredPosition = new Vector2(0f, MenuGameOverCtrl.BtnsContainerPosYIfNoRewardBtn);
        yield return Settle(1.2f);
    }

    private static IEnumerator GameOverWaiting(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        var go = menu.menuGameOver;
        go.rewardBtnContainer.SetActive(true);
        go.btnsContainer.anchoredPosition = Vector2.Zero;
        go.rewardBtn.SetActive(false);
        go.waitting.SetActive(true);
        yield return Settle(1.2f);
    }

    private static IEnumerator GameOverBest(MenuCtrl menu)
    {
        yield return Ads();
        Setting.SetCoin(ShownCoins);
        // the battle counted the best score up as the game beat it
        Setting.SetRecord(ShownScore);
        menu.menuGameOver.Show(ShownScore, false);
        yield return Settle(1.6f);
    }

    private static IEnumerator GameOverCoins(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        menu.menuGameOver.OnEvent_VideoRewarded(null, null);
        yield return Settle(1.4f);
    }

    private static IEnumerator Continue(MenuCtrl menu)
    {
        yield return Ads();
        menu.menuContinue.Show();
        yield return Settle(2.5f);
    }

    private static IEnumerator ContinueWaiting(MenuCtrl menu)
    {
        yield return Continue(menu);
        var c = menu.menuContinue;
        c.waitingPanel.SetActive(true);
        c.withAdsBtn.SetActive(false);
        c.filledTimerImage.transform.parent.sceneObject.SetActive(false);
        yield return null;
    }

    private static IEnumerator ContinueNoAds(MenuCtrl menu)
    {
        yield return Continue(menu);
        var c = menu.menuContinue;
        c.noAdsToShow.SetActive(true);
        c.noAdsToShow.transform.localScale = Vector3.One;
        yield return null;
    }

    private static IEnumerator Pause(MenuCtrl menu)
    {
        yield return Ads();
        var battle = BattleCtrl.Instance;
        if (battle) battle.OnClickPause(); else menu.menuPause.Show();
        yield return Settle(0.5f);
    }

    private static IEnumerator PauseConfirm(MenuCtrl menu)
    {
        yield return Pause(menu);
        menu.menuPause.OnTouchBtnRestart();
        yield return Settle(0.5f);
    }

    private static IEnumerator Settings(MenuCtrl menu)
    {
        yield return Pause(menu);
        menu.menuSettings.Show();
        yield return Settle(0.5f);
    }

    private static IEnumerator SettingsChanged(MenuCtrl menu)
    {
        yield return Settings(menu);
        var s = menu.menuSettings;
        s.OnClickMusicDown();
        for (int i = 0; i < 5; i++) s.OnClickMusicDown();
        for (int i = 0; i < 3; i++) s.OnClickEffectsDown();
        s.OnClickReducedMotion();
        s.OnClickColourBlind();
        yield return Settle(0.3f);
    }

    private static IEnumerator SettingsHowTo(MenuCtrl menu)
    {
        yield return Settings(menu);
        menu.menuSettings.OnClickHowTo();
        yield return Settle(0.5f);
    }

    private static IEnumerator SettingsCredits(MenuCtrl menu)
    {
        yield return Settings(menu);
        menu.menuSettings.OnClickCredits();
        yield return Settle(0.5f);
    }

    private static IEnumerator SettingsGameOver(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        menu.menuSettings.Show();
        yield return Settle(0.5f);
    }

    /// <summary>Sixty games over two months, a few achievements, a daily challenge or two: the profile with its numbers long.</summary>
    private static void PlayedMany()
    {
        GameInProgress();
        // forty games before this build: the profile starts from them (the play count itself stays, so no advert opens)
        Prefs.SetInt(Upshot.Profile.PlayerStats.KeyGames, 40);
        var at = new DateTimeOffset(2026, 11, 1, 18, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 60; i++)
        {
            // a climb with its ups and downs, and one game far above the rest
            int score = i == 47 ? ShownRecord : 2000 + (i * 7919 % 23) * 1800 + i * 900;
            var game = new Upshot.Profile.PlayedGame(at.AddHours(i * 26), score, 40 + i % 30, i == 47 ? 4096 : 512 << (i % 3), 2 + i % 4, i % 12,
                i % 9 == 0, i % 10 == 3);
            Upshot.Profile.PlayerStats.Count(game, 300 + i * 13);
            Upshot.Profile.Achievements.Check(game);
        }
        Setting.SetRecord(ShownRecord);
    }

    private static IEnumerator Profile(MenuCtrl menu)
    {
        yield return Pause(menu);
        menu.menuProfile.Show();
        yield return Settle(0.5f);
    }

    private static IEnumerator ProfilePoint(MenuCtrl menu)
    {
        yield return Profile(menu);
        menu.menuProfile.ShowPoint(menu.menuProfile.bars.Length - 3);
        yield return Settle(0.2f);
    }

    private static IEnumerator ProfileGameOver(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        menu.menuProfile.Show();
        yield return Settle(0.5f);
    }

    private static IEnumerator Toast(MenuCtrl menu)
    {
        yield return Ads();
        menu.toast.ShowNow(AchievementToast.TextOf(Upshot.Profile.Achievements.All[3]));
        yield return Settle(0.3f);
    }

    private static IEnumerator Congrats(MenuCtrl menu)
    {
        yield return Ads();
        menu.menuCongrats.Show(4096, true);
        yield return Settle(1.3f);
    }

    private static IEnumerator OpenRate(MenuCtrl menu, bool never)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        menu.menuRate.Show();
        menu.menuRate.neverRateBtn.SetActive(never);
        yield return Settle(0.3f);
    }

    private static IEnumerator Rate(MenuCtrl menu) => OpenRate(menu, false);
    private static IEnumerator RateNever(MenuCtrl menu) => OpenRate(menu, true);

    private static IEnumerator OpenShop(MenuCtrl menu, bool full)
    {
        yield return Ads();
        Numbers();
        if (full)
        {
            // every theme owned, at the positions of their order
            var themes = ThemeData.All;
            for (int i = 0; i < themes.Count; i++)
            {
                Setting.SetBoughtThemeId((int)themes[i].id, true);
                Setting.SetThemePos((int)themes[i].id, i);
            }
            Prefs.SetInt("SavedThemeOrderFromOldVer", 1);
        }
        menu.menuTheme.Show();
        yield return Settle(0.5f);
    }

    private static IEnumerator Shop(MenuCtrl menu) => OpenShop(menu, false);
    private static IEnumerator ShopFull(MenuCtrl menu) => OpenShop(menu, true);

    /// <summary>The games-services client of this machine, with a known player and a full table.</summary>
    private static LocalGamesServices LocalClient(bool withScores)
    {
        var board = new MemoryLeaderboard();
        if (withScores)
        {
            var at = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
            string[] names = { "player", "alexandra-longname", "sam", "kim", "jo", "river", "noor", "ines", "tomasz", "eve", "lee" };
            for (int i = 0; i < names.Length; i++)
                board.Add(GPGSIds.leaderboard_top_players, names[i], 9876543 - i * 654321, at.AddDays(-i));
        }
        var client = new LocalGamesServices(board, "player");
        Installation.Current.UseGamesServices(client);
        client.Activate();
        return client;
    }

    /// <summary>The online client of a server that is not there (nothing listens on port 9 of this machine).</summary>
    private static HttpGamesServices OnlineClient(bool signedIn)
    {
        var outbox = new MemoryScoreOutbox { LocalBest = 123456 };
        var server = new Uri("http://127.0.0.1:9/");
        if (signedIn) outbox.SaveAccount(new OnlineAccount(server.ToString(), 7, "player", "ups_gallery", true));
        var client = new HttpGamesServices(server, outbox);
        Installation.Current.UseGamesServices(client);
        client.Activate();
        return client;
    }

    private static IEnumerator OnlineName(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        OnlineClient(false).Authenticate(null);
        yield return Settle(0.3f);
    }

    private static IEnumerator OnlineOffline(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        var client = OnlineClient(true);
        client.ShowLeaderboard(GPGSIds.leaderboard_top_players);
        // the refusal comes back in real time, on the network's own thread
        for (int i = 0; i < 200 && client.BoardState != HttpGamesServices.OfflineText; i++)
        {
#pragma warning disable RS0030 // the gallery's picture waits for the network's real answer, which no simulated frame brings sooner
            System.Threading.Thread.Sleep(5);
#pragma warning restore RS0030
            yield return null;
        }
        yield return Settle(0.3f);
    }

    private static IEnumerator Advert(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        AdCtrl.Instance?.ShowInterstitial();
        // past the delay after which the advert offers its close control
        yield return Settle(6f);
    }

    private static IEnumerator Video(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        menu.menuGameOver.OnTouchBtnReward();
        yield return Settle(2f);
    }

    private static IEnumerator SignIn(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        LocalClient(false).Authenticate(null);
        yield return Settle(0.3f);
    }

    private static IEnumerator Leaderboard(MenuCtrl menu)
    {
        yield return OpenGameOver(menu);
        yield return Settle(1.2f);
        var client = LocalClient(true);
        client.Authenticate(null);
        client.AnswerSignIn(true);
        client.ShowLeaderboard(GPGSIds.leaderboard_top_players);
        yield return Settle(0.3f);
    }
}

/// <summary>
/// Opens one <see cref="DialogState"/> on the battle scene it sits in: from the
/// UPSHOT_DEBUG_DIALOG variable (a state's name, optionally followed by "@" and a theme id), or
/// as the layout test and the gallery ask. <see cref="Done"/> once the state has come to rest.
/// </summary>
public sealed class DialogStateRunner : Behaviour
{
    public const string Variable = "UPSHOT_DEBUG_DIALOG";

    public DialogState state;
    public ThemeId? theme;
    public bool Done { get; private set; }

    /// <summary>The state the next battle scene opens, for hosts that step through them (taken by that scene).</summary>
    public static DialogState Pending;

    public static void AttachIfAsked(SceneObject hub)
    {
        if (Pending != null)
        {
            hub.AddComponent<DialogStateRunner>().state = Pending;
            Pending.Prepare();
            Pending = null;
            return;
        }
        string what = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(what)) return;
        what = what.Trim();
        ThemeId? theme = null;
        int at = what.IndexOf('@');
        if (at > 0)
        {
            if (int.TryParse(what.AsSpan(at + 1), out int id) && ThemeData.IsReal((ThemeId)id)) theme = (ThemeId)id;
            else Log.Warning("Dialog preview: unknown theme '" + what[(at + 1)..] + "'");
            what = what[..at];
        }
        var state = DialogStates.Find(what);
        if (state == null)
        {
            Log.Warning("Dialog preview: unknown dialog '" + what + "'");
            return;
        }
        // a look at a dialog writes coins, scores and a game of its own: never into the player's store
        Installation.Current.PlayOn(new MemoryPreferenceStore());
        Log.Info("Dialog preview: " + state.Name + "; this run keeps its progress in memory only");
        var runner = hub.AddComponent<DialogStateRunner>();
        runner.state = state;
        runner.theme = theme;
        state.Prepare();
    }

    protected override void Start()
    {
        if (state != null) StartRoutine(Open());
    }

    private IEnumerator Open()
    {
        // after the hub has closed everything at its start
        yield return null;
        var menu = MenuCtrl.Instance;
        if (menu == null) { Done = true; yield break; }
        if (theme is { } id && ThemeCtrl.Instance != null) ThemeCtrl.Instance.SetTheme((int)id);
        yield return state.Open(menu);
        Done = true;
    }
}
