/*
 * Plays whole scenes headlessly and checks which layer answers a key or click when adverts,
 * dialogs and the battle overlap. Two set-ups feed the tests: LosingGame brings a battle to its
 * game-over dialog with simulated adverts in place, and BootedGame starts from the boot scene with
 * a local games-services client. Each test then injects input, lets time pass, and reads dialogs,
 * coins, board height and the number of battle loads. The recurring rule is that one Escape is
 * used up by the topmost layer, so the layer below reacts only to the next one.
 */
using System.Numerics;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Dialogs;
using Upshot.Game.Tests.Fixtures;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Shell;

namespace Upshot.Game.Tests.Input;

/// <summary>
/// Who owns the keys where the systems meet: the real battle under the simulated ad services
/// and the local games-services overlays, driven by keys, pad buttons and the pointer injected
/// into the headless backend.
/// </summary>
public class InputOwnershipTests
{
    /// <summary>
    /// CloseDelaySeconds and VideoSeconds set the waits below: 0.6 s gets past the 0.5 s close
    /// delay, and 180 steps are ample for a 1 s video. Raise them only together with those waits.
    /// </summary>
    private static SimulatedAdTimings Fast() => new() { InitSeconds = 0.1f, LoadSeconds = 0.2f, CloseDelaySeconds = 0.5f, VideoSeconds = 1f };

    /// <summary>A board that the first touch loses, a continue already used, and simulated adverts that fill at once.</summary>
    private static BattleFixture LosingGame(int plays, int coins, out AdServiceSet ads)
    {
        // The counters are seeded before the battle exists, so it starts from them.
        var store = new MemoryPreferenceStore();
        store.SetInt("Setting_KeyPlayCount", plays);
        store.SetInt("Setting_KeyCoin", coins);
        ads = new AdServiceSet(new SimulatedPrimaryAdSdk(true, Fast()), new SimulatedSecondaryAdService(true, Fast()));
        var f = BattleFixture.WithBoard(DialogsFixture.LosingBoard, store: store, ads: ads, didUseContinue: true);
        f.Advance(0.6f);
        f.Tap(f.Column(4));
        var over = f.Menu.menuGameOver;
        // The content is awaited rather than the dialog object alone, because the tests click
        // buttons inside it. The limit is 300 steps, and running out fails here with a clear
        // message instead of later on a missing button.
        Assert.True(f.Host.RunUntil(() => over.container.activeInHierarchy, 300), "the game-over dialog never showed its content");
        f.Step();
        return f;
    }

    /// <summary>
    /// The battle's own first load is counted too, so 1 means no restart has happened and 2 means
    /// exactly one. It reads the captured log, so it depends on the exact wording of that line.
    /// </summary>
    private static int ScenesLoaded(BattleFixture f) => f.Capture.Infos.Count(l => l == "Scene loaded: Battle");

    /// <summary>
    /// Clicks and then lets 0.35 s pass, so that what the click sets off is under way before the
    /// caller asserts.
    /// </summary>
    private static void Press(BattleFixture f, SceneObject button)
    {
        f.Host.Click(button.rectTransform);
        f.Advance(0.35f);
    }

    [Fact]
    public void Escape_during_the_game_over_video_skips_it_without_a_restart_and_closes_it_at_the_end_with_the_reward()
    {
        // With no earlier plays stored, the rewarded video can be tested from the dialog itself.
        // The 100 coins are the base for the sums below.
        using var f = LosingGame(plays: 0, coins: 100, out var ads);
        var video = (SimulatedSecondaryAdService)ads.Secondary;
        var over = f.Menu.menuGameOver;
        f.Advance(0.6f);
        Assert.True(over.rewardBtn.activeInHierarchy);

        Press(f, over.rewardBtn);
        Assert.NotNull(video.Showing);
        f.Host.PressKey(KeyCode.Escape);
        f.Step(2);
        // skipped: no reward, no restart, and the dialog says so and offers the video again
        Assert.Null(video.Showing);
        // The same Escape would restart the game if it reached the dialog as well, so the count
        // must still be 1.
        Assert.Equal(1, ScenesLoaded(f));
        Assert.Equal(100, Setting.GetCoin());
        Assert.Equal(MenuGameOverCtrl.NoRewardText, over.noRewardTxt.text);
        Assert.True(over.rewardBtn.activeInHierarchy);

        // The skipped video is spent. Another has to be available before the button is pressed
        // again, or the second press would have nothing to show.
        Assert.True(f.Host.RunUntil(() => AdCtrlReady(), 120));
        Press(f, over.rewardBtn);
        // The video stays up after it has ended, and this is the state in which Escape closes it
        // with the reward instead of skipping it.
        Assert.True(f.Host.RunUntil(() => video.Showing is { HasEnded: true }, 180));
        f.Host.PressKey(KeyCode.Escape);
        f.Advance(1.5f);
        Assert.Null(video.Showing);
        // The 100 coins are untouched by the skipped video and gain 25 (Setting.CoinByRewardedAds)
        // from the finished one.
        Assert.Equal(125, Setting.GetCoin());
        Assert.Equal("125", over.coinTxt.text);
        Assert.Equal(1, ScenesLoaded(f));

        // with the advert gone the key is the game-over dialog's again: restart
        f.Host.PressKey(KeyCode.Escape);
        f.Step(2);
        Assert.Equal(2, ScenesLoaded(f));
    }

    /// <summary>
    /// Asks the singleton on each poll, so it needs a scene in which AdCtrl already exists.
    /// </summary>
    private static bool AdCtrlReady() => Upshot.Services.AdCtrl.Instance.IsRewardedVideoAvaiable();

    [Fact]
    public void Escape_during_an_interstitial_waits_for_its_close_control_and_never_restarts_the_game_under_it()
    {
        // One stored play is enough for the interstitial to be up by the time LosingGame returns;
        // the assertion below makes sure of it.
        using var f = LosingGame(plays: 1, coins: 0, out var ads);
        var primary = (SimulatedPrimaryAdSdk)ads.Primary;
        Assert.NotNull(primary.Showing);

        // before its close control shows, the key does nothing at all
        f.Host.PressKey(KeyCode.Escape);
        Assert.NotNull(primary.Showing);
        // Steps past the 0.5 s close delay, after which the same key is accepted.
        f.Advance(0.6f);
        f.Host.PressKey(KeyCode.Escape);
        f.Step();
        Assert.Null(primary.Showing);
        // The advert is gone, the dialog is still open and nothing was reloaded: the press that
        // closed the advert went no further.
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuGameOver));
        Assert.Equal(1, ScenesLoaded(f));

        f.Host.PressKey(KeyCode.Escape);
        f.Step(2);
        Assert.Equal(2, ScenesLoaded(f));
    }

    [Fact]
    public void No_click_reaches_the_game_under_a_full_screen_advert()
    {
        using var f = LosingGame(plays: 1, coins: 0, out var ads);
        var primary = (SimulatedPrimaryAdSdk)ads.Primary;
        Assert.NotNull(primary.Showing);
        var over = f.Menu.menuGameOver;
        // The button is looked up by its object name, so the test depends on that name staying as
        // it is.
        var restart = over.btnsContainer.transform.Find("RestartBtn").sceneObject;
        // The close control is due by now, so the click is tried at the stage when the advert does
        // accept input. It must neither restart the game nor dismiss the advert.
        f.Advance(0.6f);

        Press(f, restart);
        Assert.Equal(1, ScenesLoaded(f));
        Assert.NotNull(primary.Showing);
    }

    /// <summary>The program's own start: the boot scene with the application singletons, then the battle.</summary>
    private sealed class BootedGame : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LocalGamesServices Client = new(new MemoryLeaderboard(), "tester");
        public readonly Log.Capture Capture = new();

        /// <summary>
        /// The order matters: old singletons are cleared first, then the store and services are
        /// installed, and only then does the host boot, since the scenes pick these up as they
        /// start. Capture is a field initialiser, so it is already listening during the boot.
        /// </summary>
        public BootedGame()
        {
            GameStatics.Reset();
            Prefs.Store = new MemoryPreferenceStore();
            AdServices.Current = AdServiceSet.None;
            PlayModeState.authenticated = false;
            GamesServices.Current = Client;
            Host = new HeadlessHost(null, new BootScene(), new BattleScene());
            Host.Boot(BootScene.SceneName);
            // The boot scene needs a few steps to hand over to the battle; callers use Battle
            // straight after this.
            Host.Step(3);
        }

        public BattleCtrl Battle => BattleCtrl.Instance;

        /// <summary>
        /// The host goes first, while its services are still installed. The client is then removed
        /// so that a later test does not meet it.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Capture.Dispose();
            GamesServices.Current = null;
        }
    }

    [Fact]
    public void The_sign_in_question_takes_escape_and_leaves_the_paused_game_paused_and_still()
    {
        using var g = new BootedGame();
        g.Host.Tap(g.Battle.ColumnAimPoint(2));
        g.Host.Advance(0.5f);
        g.Host.PressKey(KeyCode.Escape);
        var pause = MenuCtrl.Instance.menuPause;
        Assert.True(DialogsFixture.IsOpen(pause));
        // The height at the moment of pausing is the reference for all that follows. Exact
        // equality is right here because a paused board must not move at all.
        float y = g.Battle.BoardY;

        var board = pause.transform.Find("Card").Find("LeaderboardBtn").sceneObject;
        g.Host.Click(board.rectTransform);
        Assert.True(g.Host.RunUntil(() => g.Client.IsShowing, 300), "the sign-in question never came");
        // A full second passes with the question up, long enough for a creeping board to show.
        g.Host.Advance(1f);
        Assert.Equal(y, g.Battle.BoardY);

        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(0.5f);
        Assert.False(g.Client.IsShowing);
        // Escape counts as refusing the sign-in, and this log line proves that the question
        // handled the key.
        Assert.Contains("Login failed", g.Capture.Infos);
        Assert.Equal(GameSate.Pause, g.Battle.CurGameState);
        Assert.True(DialogsFixture.IsOpen(pause));
        Assert.Equal(y, g.Battle.BoardY);

        // the next one is the pause dialog's: the game resumes and the board creeps on
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(0.5f);
        Assert.Equal(GameSate.WaittingInput, g.Battle.CurGameState);
        // The board creeps downwards, so a resumed game shows as a smaller y.
        Assert.True(g.Battle.BoardY < y);
    }

    [Fact]
    public void Losing_the_focus_pauses_behind_the_pause_dialog_and_coming_back_leaves_it_paused()
    {
        using var f = new BattleFixture();
        f.Tap(f.Column(2));
        f.Settle();
        f.Host.Focus(false);
        f.Host.Focus(true);
        // The wait comes after the focus has returned, so a resume triggered by the return would
        // have time to show.
        f.Advance(0.5f);
        Assert.Equal(GameSate.Pause, f.State);
        Assert.True(DialogsFixture.IsOpen(f.Menu.menuPause));
        Assert.Equal(0f, Upshot.Engine.Time.timeScale);
    }

    [Fact]
    public void Losing_the_focus_leaves_a_game_waiting_for_its_first_touch_and_an_open_dialog_as_they_are()
    {
        using var f = new BattleFixture();
        f.Host.Focus(false);
        // Before the first touch there is no running play to pause, so the state must stay as it
        // was.
        Assert.Equal(GameSate.WaittingStart, f.State);
        f.Host.Focus(true);

        using var d = new DialogsFixture();
        d.LoseToGameOver();
        d.Host.Focus(false);
        // With the game-over dialog already open, losing the focus must not put the pause dialog
        // on top of it.
        Assert.False(DialogsFixture.IsOpen(d.Pause));
        Assert.True(DialogsFixture.IsOpen(d.GameOver));
    }
}
