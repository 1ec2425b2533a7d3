using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Desktop;
using Upshot.Game.Tests.Dialogs;
using Upshot.Persistence;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// Who owns the keys where the systems meet: the real battle under the simulated ad services
/// and the local games-services overlays, driven by keys, pad buttons and the pointer injected
/// into the headless backend.
/// </summary>
[Collection(InstalledServices.Name)]
public class InputOwnershipTests
{
    /// <summary>
    /// The game as the program starts it (its composition root, simulated adverts), over a stored
    /// board that the first touch loses with its continue already used, run up to the game-over
    /// dialog's content.
    /// </summary>
    private sealed class LosingGame : IDisposable
    {
        private readonly ScratchFolder dir = new();
        public readonly GameStart Start;

        /// <param name="lose">Left out, the board is lost by a tap; given, the test loses it its own way.</param>
        public LosingGame(int plays, int coins, bool didUseContinue = true, Action<HeadlessHost> lose = null)
        {
            Start = GameStart.Open(dir.Path, "--ads", "simulated");
            Start.Root.Install();
            var store = Start.Root.Store;
            store.SetInt("Setting_KeyPlayCount", plays);
            store.SetInt("Setting_KeyCoin", coins);
            store.SetString("Setting_KeySavedGameData", BattleFixture.Doc(DialogsFixture.LosingBoard, didUseContinue: didUseContinue).ToJsonString());
            Start.Root.Boot(Host.runtime);
            // the adverts fill while the board waits for its first touch
            Host.Advance(2.5f);
            if (lose != null)
            {
                lose(Host);
                return;
            }
            Host.Tap(BattleCtrl.Instance.ColumnAimPoint(4));
            Assert.True(Host.RunUntil(() => Over.container.activeInHierarchy, 300), "the game-over dialog never showed its content");
            Host.Step();
        }

        public HeadlessHost Host => Start.Host;
        public MenuGameOverCtrl Over => MenuCtrl.Instance.menuGameOver;
        public SimulatedPrimaryAdSdk Primary => (SimulatedPrimaryAdSdk)AdServices.Current.Primary;
        public SimulatedSecondaryAdService Secondary => (SimulatedSecondaryAdService)AdServices.Current.Secondary;
        public int ScenesLoaded => Start.Log.Infos.Count(l => l == "Scene loaded: Battle");

        public void Press(SceneObject button)
        {
            Host.Click(button.rectTransform);
            Host.Advance(0.35f);
        }

        public void Dispose()
        {
            Start.Dispose();
            dir.Dispose();
        }
    }

    [Fact]
    public void Escape_during_the_game_over_video_skips_it_without_a_restart_and_closes_it_at_the_end_with_the_reward()
    {
        using var g = new LosingGame(plays: 0, coins: 100);
        var over = g.Over;
        g.Host.Advance(0.6f);
        Assert.True(over.rewardBtn.activeInHierarchy);

        g.Press(over.rewardBtn);
        Assert.NotNull(g.Secondary.Showing);
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step(2);
        // skipped: no reward, no restart, and the dialog says so and offers the video again
        Assert.Null(g.Secondary.Showing);
        Assert.Equal(1, g.ScenesLoaded);
        Assert.Equal(100, Setting.GetCoin());
        Assert.Equal(MenuGameOverCtrl.NoRewardText, over.waitting.GetComponentInChildren<Text>().text);
        Assert.True(over.waitting.activeInHierarchy);

        Assert.True(g.Host.RunUntil(() => over.rewardBtn.activeInHierarchy && Upshot.Services.AdCtrl.Instance.IsRewardedVideoAvaiable(), 600));
        g.Press(over.rewardBtn);
        Assert.True(g.Host.RunUntil(() => g.Secondary.Showing is { HasEnded: true }, 600));
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(1.5f);
        Assert.Null(g.Secondary.Showing);
        Assert.Equal(125, Setting.GetCoin());
        Assert.Equal("125", over.coinTxt.text);
        Assert.Equal(1, g.ScenesLoaded);

        // with the advert gone the key is the game-over dialog's again: restart
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step(2);
        Assert.Equal(2, g.ScenesLoaded);
    }

    /// <summary>A key pressed and let go in every frame, as a player hammering it.</summary>
    private static bool HammerUntil(HeadlessHost host, KeyCode key, Func<bool> until, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            host.backend.KeyDown(key);
            host.backend.KeyUp(key);
            host.Step();
        }
        return until();
    }

    /// <summary>Hammers the key for well over a layer's settling moment.</summary>
    private static void HammerOn(HeadlessHost host, KeyCode key)
    {
        float end = Upshot.Engine.Time.unscaledTime + InputLayer.SettleSeconds * 5f;
        HammerUntil(host, key, () => Upshot.Engine.Time.unscaledTime >= end);
    }

    [Fact]
    public void Space_hammered_as_the_board_reaches_the_line_presses_neither_continue_nor_the_videos_skip()
    {
        MenuContinueCtrl cont = null;
        // Space fires the losing shot and goes on as the continue dialog brings in its button
        using var g = new LosingGame(plays: 0, coins: 0, didUseContinue: false, lose: host =>
        {
            cont = MenuCtrl.Instance.menuContinue;
            Assert.True(HammerUntil(host, KeyCode.Space, () => cont.withAdsBtn.activeInHierarchy), "the continue dialog never offered its video");
            HammerOn(host, KeyCode.Space);
        });
        var host = g.Host;
        Assert.True(DialogsFixture.IsOpen(cont));
        Assert.True(cont.withAdsBtn.activeInHierarchy);
        Assert.Null(g.Secondary.Showing);
        Assert.Null(EventSystem.FocusShown);

        // a deliberate Space once the keys have rested: the first shows the focus on CONTINUE, the next presses it
        host.Advance(InputLayer.SettleSeconds);
        host.PressKey(KeyCode.Space);
        Assert.Same(cont.withAdsBtn, EventSystem.FocusShown);
        host.PressKey(KeyCode.Space);
        // the player keeps hammering as the video comes up
        Assert.True(HammerUntil(host, KeyCode.Space, () => g.Secondary.Showing != null), "CONTINUE never started the video");
        HammerOn(host, KeyCode.Space);
        Assert.NotNull(g.Secondary.Showing);
        Assert.DoesNotContain(g.Start.Log.Infos, l => l.EndsWith("Skipped"));

        // watched to its end and closed, the video gives the continue
        Assert.True(host.RunUntil(() => g.Secondary.Showing is { HasEnded: true }, 600));
        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => !DialogsFixture.IsOpen(cont), 120));
        Assert.Equal(1, g.ScenesLoaded);
        Assert.NotEqual(GameSate.GameOver, BattleCtrl.Instance.CurGameState);
    }

    [Fact]
    public void Space_hammered_into_game_over_closes_no_interstitial_early_and_never_takes_the_reward_under_it()
    {
        // the game ends on the hammered Space and the interstitial comes up with the dialog
        using var g = new LosingGame(plays: 1, coins: 0, lose: host =>
            Assert.True(HammerUntil(host, KeyCode.Space, () => ((SimulatedPrimaryAdSdk)AdServices.Current.Primary).Showing != null), "no interstitial came"));
        var host = g.Host;
        var ad = (SimulatedInterstitialAd)g.Primary.Showing;
        Assert.True(HammerUntil(host, KeyCode.Space, () => ad.CloseButton.sceneObject.activeInHierarchy), "the interstitial never offered its close");
        HammerOn(host, KeyCode.Space);
        Assert.Same(ad, g.Primary.Showing);

        // closed on purpose, it uncovers the game-over dialog, which the hammering does not press
        host.Advance(InputLayer.SettleSeconds);
        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.Return);
        Assert.True(host.RunUntil(() => g.Primary.Showing == null, 60), "Enter did not close the interstitial");
        Assert.True(host.RunUntil(() => g.Over.rewardBtn.activeInHierarchy, 300));
        HammerOn(host, KeyCode.Space);
        Assert.Null(g.Secondary.Showing);
        Assert.Null(g.Primary.Showing);
        Assert.True(DialogsFixture.IsOpen(g.Over));
        Assert.Equal(1, g.ScenesLoaded);
    }

    [Fact]
    public void Escape_during_an_interstitial_waits_for_its_close_control_and_never_restarts_the_game_under_it()
    {
        using var g = new LosingGame(plays: 1, coins: 0);
        Assert.NotNull(g.Primary.Showing);

        // before its close control shows, the key does nothing at all
        g.Host.PressKey(KeyCode.Escape);
        Assert.NotNull(g.Primary.Showing);
        g.Host.Advance(2.1f);
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step();
        Assert.Null(g.Primary.Showing);
        Assert.True(DialogsFixture.IsOpen(g.Over));
        Assert.Equal(1, g.ScenesLoaded);

        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step(2);
        Assert.Equal(2, g.ScenesLoaded);
    }

    [Fact]
    public void No_click_reaches_the_game_under_a_full_screen_advert()
    {
        using var g = new LosingGame(plays: 1, coins: 0);
        Assert.NotNull(g.Primary.Showing);
        g.Host.Advance(0.6f);

        g.Press(g.Over.btnsContainer.transform.Find("RestartBtn").sceneObject);
        Assert.Equal(1, g.ScenesLoaded);
        Assert.NotNull(g.Primary.Showing);
    }

    [Fact]
    public void The_sign_in_question_takes_escape_and_leaves_the_paused_game_paused_and_still()
    {
        using var dir = new ScratchFolder();
        using var g = BootPaused(dir);
        var client = g.Root.GamesServices;
        var battle = BattleCtrl.Instance;
        var pause = MenuCtrl.Instance.menuPause;
        float y = battle.BoardY;

        var board = pause.transform.Find("Card").Find("LeaderboardBtn").sceneObject;
        g.Host.Click(board.rectTransform);
        Assert.True(g.Host.RunUntil(() => client.IsShowing, 300), "the sign-in question never came");
        g.Host.Advance(1f);
        Assert.Equal(y, battle.BoardY);

        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(0.5f);
        Assert.False(client.IsShowing);
        Assert.Contains("Login failed", g.Log.Infos);
        Assert.Equal(GameSate.Pause, battle.CurGameState);
        Assert.True(DialogsFixture.IsOpen(pause));
        Assert.Equal(y, battle.BoardY);

        // the next one is the pause dialog's: the game resumes and the board creeps on
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(0.5f);
        Assert.Equal(GameSate.WaittingInput, battle.CurGameState);
        Assert.True(battle.BoardY < y);
    }

    /// <summary>A game started as the program starts it, one shot played, then paused by the back key.</summary>
    private static GameStart BootPaused(ScratchFolder dir)
    {
        var g = GameStart.Boot(dir.Path, "--ads", "off");
        g.Host.Step(3);
        g.Host.Tap(BattleCtrl.Instance.ColumnAimPoint(2));
        g.Host.Advance(0.5f);
        g.Host.PressKey(KeyCode.Escape);
        Assert.True(DialogsFixture.IsOpen(MenuCtrl.Instance.menuPause));
        return g;
    }

    /// <summary>Presses the pause dialog's SCORES button with the pointer or, by keys, from the focus's first stop.</summary>
    private static void PressScores(GameStart g, bool byKeys)
    {
        var board = MenuCtrl.Instance.menuPause.transform.Find("Card").Find("LeaderboardBtn").sceneObject;
        if (!byKeys) { g.Host.Click(board.rectTransform); return; }
        // Enter waits for the dialog to settle: the first press comes right after it opened
        g.Host.Advance(InputLayer.SettleSeconds);
        // down from resume: the first press may only show where the focus is; the scores sit right of the themes
        for (int i = 0; i < 2 && !ReferenceEquals(board, EventSystem.TopLayer.Focused); i++) g.Host.PressKey(KeyCode.DownArrow);
        if (!ReferenceEquals(board, EventSystem.TopLayer.Focused)) g.Host.PressKey(KeyCode.RightArrow);
        Assert.Same(board, EventSystem.TopLayer.Focused);
        g.Host.PressKey(KeyCode.Return);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_before_the_sign_in_question_comes_drops_the_request_and_the_game_stays_paused(bool byKeys)
    {
        using var dir = new ScratchFolder();
        using var g = BootPaused(dir);
        var client = g.Root.GamesServices;
        var battle = BattleCtrl.Instance;
        var pause = MenuCtrl.Instance.menuPause;
        float y = battle.BoardY;

        PressScores(g, byKeys);
        g.Host.Advance(0.3f);
        Assert.False(client.IsShowing);
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(3f);
        Assert.False(client.IsShowing);
        Assert.Equal(GameSate.Pause, battle.CurGameState);
        Assert.True(DialogsFixture.IsOpen(pause));
        Assert.Equal(y, battle.BoardY);

        // asked again, the question comes and the board stays where it was under it
        PressScores(g, byKeys);
        Assert.True(g.Host.RunUntil(() => client.IsShowing, 300), "the sign-in question never came");
        g.Host.Advance(1f);
        Assert.Equal(GameSate.Pause, battle.CurGameState);
        Assert.Equal(y, battle.BoardY);
    }

    public enum StrayPress { LetGoOverTheHeader, LetGoWhileTheWindowWasAway, BegunOnTheHeaderLetGoOnTheBoard }

    /// <summary>The game as the program starts it, its first shot fired and settled, ready for the next.</summary>
    private static (GameStart g, BattleCtrl battle) ReadyForASecondShot(ScratchFolder dir)
    {
        var g = GameStart.Boot(dir.Path, "--ads", "off");
        g.Host.Step(3);
        var battle = BattleCtrl.Instance;
        g.Host.Tap(battle.ColumnAimPoint(2));
        WaitReady(g, battle);
        g.Host.Step(2);
        return (g, battle);
    }

    private static void WaitReady(GameStart g, BattleCtrl battle)
        => Assert.True(g.Host.RunUntil(() => battle.CurGameState == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim, 600));

    [Theory]
    [InlineData(StrayPress.LetGoOverTheHeader)]
    [InlineData(StrayPress.LetGoWhileTheWindowWasAway)]
    [InlineData(StrayPress.BegunOnTheHeaderLetGoOnTheBoard)]
    public void A_press_the_battle_did_not_see_whole_fires_nothing_and_the_bare_pointer_moves_nothing(StrayPress press)
    {
        using var dir = new ScratchFolder();
        var (g, battle) = ReadyForASecondShot(dir);
        using var _ = g;
        var host = g.Host;
        var header = new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height - 60f);
        Assert.NotNull(EventSystem.RaycastTop(header));
        float x = battle.CurBullet.transform.position.X;

        switch (press)
        {
            case StrayPress.LetGoOverTheHeader:
                host.backend.PointerDown(battle.ColumnAimPoint(1));
                host.Step(2);
                x = battle.CurBullet.transform.position.X;
                host.backend.MovePointer(header);
                host.Step();
                host.backend.PointerUp(header);
                break;
            case StrayPress.LetGoWhileTheWindowWasAway:
                host.backend.PointerDown(battle.ColumnAimPoint(1));
                host.Step(2);
                x = battle.CurBullet.transform.position.X;
                // the window loses the focus with the button held and gets it back after the release
                host.Focus(false);
                host.backend.PointerUp(battle.ColumnAimPoint(1));
                host.Step(2);
                host.Focus(true);
                host.PressKey(KeyCode.Escape);
                break;
            case StrayPress.BegunOnTheHeaderLetGoOnTheBoard:
                host.backend.PointerDown(header);
                host.Step();
                host.backend.MovePointer(battle.ColumnAimPoint(0));
                host.Step(2);
                host.backend.PointerUp(battle.ColumnAimPoint(0));
                break;
        }
        host.Step(2);
        Assert.Equal(GameSate.WaittingInput, battle.CurGameState);
        Assert.Equal(x, battle.CurBullet.transform.position.X);

        // the pointer wanders over the board with no button held: the bullet stays, no guide, no shot
        host.backend.MovePointer(battle.ColumnAimPoint(4));
        host.Step(3);
        Assert.Equal(x, battle.CurBullet.transform.position.X);
        Assert.False(battle.aimGuide.Shown.IsValid);
        Assert.Equal(GameSate.WaittingInput, battle.CurGameState);

        // the next press aims and fires afresh
        int number = battle.CurBullet.curNumber;
        host.Tap(battle.ColumnAimPoint(4));
        WaitReady(g, battle);
        Assert.Equal(number, battle.GetCellValue(0, 4));
    }

    [Fact]
    public void A_press_on_the_board_during_a_shot_aims_once_the_battle_is_ready_and_fires_from_the_column_shown()
    {
        using var dir = new ScratchFolder();
        var (g, battle) = ReadyForASecondShot(dir);
        using var _ = g;
        var host = g.Host;
        host.Tap(battle.ColumnAimPoint(2));
        Assert.Equal(GameSate.ProcessingInput, battle.CurGameState);
        host.backend.PointerDown(battle.ColumnAimPoint(4));
        host.Step();
        WaitReady(g, battle);
        host.Step();
        Assert.Equal(BattleCtrl.GetBlockX(4), battle.CurBullet.transform.position.X);
        int number = battle.CurBullet.curNumber;
        host.backend.PointerUp(battle.ColumnAimPoint(4));
        host.Step();
        WaitReady(g, battle);
        Assert.Equal(number, battle.GetCellValue(0, 4));
    }

    [Fact]
    public void Losing_the_focus_pauses_behind_the_pause_dialog_and_coming_back_leaves_it_paused()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(2));
        f.Settle();
        f.Host.Focus(false);
        f.Host.Focus(true);
        f.Advance(0.5f);
        Assert.Equal(GameSate.Pause, f.State);
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuPause));
        Assert.Equal(0f, Upshot.Engine.Time.timeScale);
    }

    [Fact]
    public void Losing_the_focus_leaves_a_game_waiting_for_its_first_touch_as_it_is()
    {
        using var f = new BattleFixture();
        f.Host.Focus(false);
        Assert.Equal(GameSate.WaittingStart, f.State);
        Assert.False(DialogsFixture.IsOpen(f.Menu.menuPause));
    }

    [Fact]
    public void Losing_the_focus_leaves_an_open_dialog_as_it_is()
    {
        using var d = new DialogsFixture();
        d.LoseToGameOver();
        d.Host.Focus(false);
        Assert.False(DialogsFixture.IsOpen(d.Pause));
        Assert.True(DialogsFixture.IsOpen(d.GameOver));
    }
}
