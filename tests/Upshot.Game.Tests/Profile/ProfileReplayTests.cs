/*
 * Boots the whole game on a scratch data folder, lets the bot play, opens the profile and watches
 * a kept replay, then checks what the player comes back to. A replay swaps in its own battle and
 * its own Prefs.Store, and InGameReplay.Return puts the player's store back and builds the battle
 * again. The tests therefore note score, board, coins and history before the replay and compare
 * them afterwards, reading BattleCtrl.Instance and MenuCtrl.Instance afresh after each switch. One
 * test leaves from a paused game, the other two from a lost one.
 */
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Profile;
using Upshot.Persistence;
using Upshot.Records;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Profile;

/// <summary>The profile as the program runs it: a real store and data folder, the real battle, the real replay viewer.</summary>
[Collection(InstalledServices.Name)]
public class ProfileReplayTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_game_watched_from_the_profile_touches_nothing_and_comes_back_to_the_paused_game()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "21", "--ads", "off");
        // The number given to RunUntil is a limit in frames; it returns false when the condition
        // has not come true by then.
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 60));
        // one game lost, then a few turns of the next: a record to watch and a game in progress to come back to
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 21, turns = 100_000, continueChance = 0 }))
        {
            // The instance is read again on each pass because the lost game gives way to a new
            // one. Stopping while the battle waits for input means the pause and the noted score
            // and turns are taken from a board at rest.
            for (int i = 0; i < 300_000 && !(PlayerStats.Games >= 1 && BattleCtrl.Instance.Model.Turns >= 5 && BattleCtrl.Instance.CurGameState == GameSate.WaittingInput); i++)
                session.Step(Frame);
        }
        Assert.Equal(1, PlayerStats.Games);
        var playing = BattleCtrl.Instance;
        int score = playing.Model.Score, turns = playing.Model.Turns;
        // Kept as a reference, so that the checks below can tell by identity whether Prefs works
        // on the player's store or on the replay's.
        var player = Prefs.Store;
        string history = Prefs.GetString(PlayerStats.KeyHistory, "");

        // Paused before the profile opens, because the way back is expected to end in this same
        // state, with the pause menu open as well.
        playing.OnClickPause();
        var menu = MenuCtrl.Instance;
        ProfileLayoutOpen(menu);
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(menu.menuProfile), 60));
        Assert.True(menu.menuProfile.watchLastBtn.activeSelf, "the lost game is not offered to watch");
        // the open profile, its plot looked at every frame, makes nothing a frame
        menu.menuProfile.OnClickPlot();
        // A condition that stays false makes RunUntil run its full number of frames. The delegate
        // is made before the measurement so that it adds nothing to it.
        Func<bool> never = () => false;
        // These 30 frames let the one-time work of opening the profile and its plot finish; the
        // 120 measured after them must not allocate a single byte on this thread.
        game.Host.RunUntil(never, 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunUntil(never, 120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        menu.menuProfile.OnClickWatchLast();

        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.IsScripted && ReplayViewer.Current != null, 60));
        Assert.NotSame(player, Prefs.Store);
        // With no current record book there is nowhere for the watched game to be kept as if it
        // had been played.
        Assert.Null(RecordBook.Current);
        // Three turns show that the recorded inputs are really being played before the viewer is
        // left; the limit of 3,600 frames is one minute at 60 frames a second.
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance.Model.Turns >= 3, 60 * 60), "the replay does not play");

        InGameReplay.Return();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && !BattleCtrl.Instance.IsScripted && MenuCtrl.Instance != null
            && MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 120), "the profile did not open again");
        // Read anew, since this battle was built from the saved game and is not the one held in
        // playing.
        var back = BattleCtrl.Instance;
        Assert.Same(player, Prefs.Store);
        Assert.NotNull(RecordBook.Current);
        Assert.Null(ReplayViewer.Current);
        Assert.True(back.Model.StartState.IsRestored);
        Assert.Equal((score, turns), (back.Model.Score, back.Model.Turns));
        Assert.Equal(GameSate.Pause, back.CurGameState);
        Assert.True(MenuCtrl.IsOpen(MenuCtrl.Instance.menuPause));
        // the replay counted nothing and kept nothing
        Assert.Equal(1, PlayerStats.Games);
        // Comparing the raw history text catches a changed or reordered entry as well as an added
        // one, which the count of games alone would miss.
        Assert.Equal(history, Prefs.GetString(PlayerStats.KeyHistory, ""));
        Assert.Single(RecordBook.Current.Files());
        Assert.True(back.Recorder.IsRecording, "the game's record did not carry on");
    }

    [Fact]
    public void A_game_watched_over_a_lost_game_comes_back_to_its_game_over_dialog_as_it_was()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "21", "--ads", "off");
        var lost = LoseWithTheBot(game);
        var player = Prefs.Store;
        int score = lost.Model.Score, best = Setting.GetRecord(), coins = Setting.GetCoin(), games = PlayerStats.Games;
        string board = Board(lost), history = Prefs.GetString(PlayerStats.KeyHistory, "");
        int kept = RecordBook.Current.Files().Count;
        // Guards the later comparison against passing on nothing: a board of zeros such as
        // "0,0,0," trims to an empty string, while "0,4,0," leaves "4".
        Assert.True(score > 0 && board.Trim('0', ',').Length > 0, "nothing to come back to");

        // the reward not yet taken at the first return, taken before the second: paid once in all
        for (int round = 0; round < 2; round++)
        {
            ProfileLayoutOpen(MenuCtrl.Instance);
            Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 60));
            var profile = MenuCtrl.Instance.menuProfile;
            // A lost game has its record already kept, and being the first on a fresh store it is
            // also the best, so both buttons must be offered.
            Assert.True(profile.watchLastBtn.activeSelf && profile.watchBestBtn.activeSelf, "no replay is offered over the lost game");
            Assert.False(profile.noReplays.sceneObject.activeSelf);
            profile.OnClickWatchLast();
            Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.IsScripted && ReplayViewer.Current != null
                && BattleCtrl.Instance.Model.Turns >= 3, 60 * 60), "the replay does not play");
            // a kill now finds the store as the game over left it: no game in play, nothing counted
            Assert.True(string.IsNullOrEmpty(player.GetString(Setting.KeySavedGameData, null)), "the lost game came back as a game in play");
            // Asked of the player's store directly, because Prefs works on the replay's store at
            // this point. In round 0 the coins are as noted, in round 1 they are 25 more from the
            // reward taken at the end of round 0.
            Assert.Equal((coins + 25 * round, games), (player.GetInt(Setting.KeyCoin, 0), player.GetInt(PlayerStats.KeyGames, 0)));

            InGameReplay.Return();
            Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && !BattleCtrl.Instance.IsScripted && MenuCtrl.Instance != null
                && MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 120), "the profile did not open again");
            var back = BattleCtrl.Instance;
            var over = MenuCtrl.Instance.menuGameOver;
            Assert.Same(player, Prefs.Store);
            Assert.True(MenuCtrl.IsOpen(over), "the game-over dialog is not open again");
            Assert.False(MenuCtrl.IsOpen(MenuCtrl.Instance.menuPause) || MenuCtrl.IsOpen(MenuCtrl.Instance.menuContinue));
            // The lost game is shown from what was remembered of it, not from a saved game, which
            // the store no longer has.
            Assert.True(back.ShowsLostGame && back.Model.IsOver);
            Assert.Equal(GameSate.GameOver, back.CurGameState);
            Assert.Equal((score, board), (back.Model.Score, Board(back)));
            Assert.Equal((best, coins + 25 * round), (Setting.GetRecord(), Setting.GetCoin()));
            // False after the first return and true after the second: the dialog is built again,
            // so the taken reward has to be carried across the replay or it could be claimed
            // twice.
            Assert.Equal(round == 1, over.RewardTaken);
            // shown again, the lost game writes, counts and records nothing
            game.Host.RunUntil(() => false, 30);
            Assert.True(string.IsNullOrEmpty(Setting.GetSavedGameData()));
            Assert.Equal((games, history, kept), (PlayerStats.Games, Prefs.GetString(PlayerStats.KeyHistory, ""), RecordBook.Current.Files().Count));
            Assert.False(back.Recorder.IsRecording, "the lost game is recorded again");

            MenuCtrl.Instance.menuProfile.OnClickClose();
            // the video's report twice, and a press after: one reward for the one game over
            over.OnEvent_VideoRewarded(null, null);
            over.OnEvent_VideoRewarded(null, null);
            over.OnTouchBtnReward();
            // In round 0 the first report pays 25 and the next two calls pay nothing. In round 1
            // all three pay nothing, so the total is the same both times.
            Assert.Equal(coins + 25, Setting.GetCoin());
            Assert.True(over.RewardTaken);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_game_comes_back_marked_a_new_best_only_when_it_was_one(bool equalsTheBest)
    {
        using var dir = new ScratchFolder();
        // the same game on a fresh store: the score to equal (a best under the speed's milestone leaves the game as it is)
        int score;
        using (var first = GameStart.Boot(dir["first"], "--seed", "21", "--ads", "off"))
            score = LoseWithTheBot(first).Model.Score;
        // Opened in separate steps so that the record can be set after Install has put the store
        // in place and before Boot starts the game.
        using var game = GameStart.Open(dir["data"], "--seed", "21", "--ads", "off");
        game.Root.Install();
        if (equalsTheBest) Setting.SetRecord(score);
        game.Root.Boot(game.Host.runtime);
        var lost = LoseWithTheBot(game);
        var over = MenuCtrl.Instance.menuGameOver;
        Assert.True(game.Host.RunUntil(() => over.container.activeSelf, 120), "the game-over dialog showed nothing");
        // The same seed must give the same score on both stores; otherwise the record set above
        // would not equal this game's score and the case would test something else.
        Assert.Equal(score, lost.Model.Score);
        Assert.True(over.newBestMark.activeSelf != equalsTheBest, "the new best mark is wrong the first time");

        ProfileLayoutOpen(MenuCtrl.Instance);
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 60));
        MenuCtrl.Instance.menuProfile.OnClickWatchLast();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.IsScripted && ReplayViewer.Current != null, 600), "the replay does not play");
        InGameReplay.Return();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && !BattleCtrl.Instance.IsScripted && MenuCtrl.Instance != null
            && MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 120), "the profile did not open again");
        over = MenuCtrl.Instance.menuGameOver;
        Assert.True(game.Host.RunUntil(() => over.container.activeSelf, 120), "the game-over dialog came back empty");
        Assert.True(BattleCtrl.Instance.ShowsLostGame);
        // The record equals the score in both cases by now, either set beforehand or raised by the
        // loss. Comparing the two can no longer tell a new best, so the mark has to come back from
        // what was remembered.
        Assert.Equal((score, score), (BattleCtrl.Instance.Model.Score, Setting.GetRecord()));
        Assert.True(over.newBestMark.activeSelf != equalsTheBest, "back from the replay, the new best mark is not as it was");
    }

    /// <summary>The built-in player plays the battle until it is lost, never buying a continue; the lost battle.</summary>
    private static BattleCtrl LoseWithTheBot(GameStart game)
    {
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 60));
        var menu = MenuCtrl.Instance;
        // The session is disposed before the method returns, so the bot no longer plays while the
        // test works the menus.
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 21, turns = 100_000, continueChance = 0 }))
        {
            for (int i = 0; i < 300_000 && !MenuCtrl.IsOpen(menu.menuGameOver); i++) session.Step(Frame);
        }
        Assert.True(MenuCtrl.IsOpen(menu.menuGameOver), "the game was not lost");
        return BattleCtrl.Instance;
    }

    private static string Board(BattleCtrl battle)
    {
        var cells = new System.Text.StringBuilder();
        // Walks all rows up to MaxRowNum. The comma after each value keeps neighbours apart: 1 and
        // 23 give "1,23,", while 12 and 3 give "12,3,".
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
                cells.Append(battle.GetCellValue(row, col)).Append(',');
        return cells.ToString();
    }

    private static void ProfileLayoutOpen(MenuCtrl menu) => Upshot.Scenes.ProfileLayout.OpenProfile();
}
