using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Profile;
using Upshot.Records;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Profile;

/// <summary>The profile as the program runs it: a real store and data folder, the real battle, the real replay viewer.</summary>
public class ProfileReplayTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_game_watched_from_the_profile_touches_nothing_and_comes_back_to_the_paused_game()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "21", "--ads", "off");
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 60));
        // one game lost, then a few turns of the next: a record to watch and a game in progress to come back to
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 21, turns = 100_000, continueChance = 0 }))
        {
            for (int i = 0; i < 300_000 && !(PlayerStats.Games >= 1 && BattleCtrl.Instance.Model.Turns >= 5 && BattleCtrl.Instance.CurGameState == GameSate.WaittingInput); i++)
                session.Step(Frame);
        }
        Assert.Equal(1, PlayerStats.Games);
        var playing = BattleCtrl.Instance;
        int score = playing.Model.Score, turns = playing.Model.Turns;
        var player = Prefs.Store;
        string history = Prefs.GetString(PlayerStats.KeyHistory, "");

        playing.OnClickPause();
        var menu = MenuCtrl.Instance;
        ProfileLayoutOpen(menu);
        Assert.True(game.Host.RunUntil(() => MenuCtrl.IsOpen(menu.menuProfile), 60));
        Assert.True(menu.menuProfile.watchLastBtn.activeSelf, "the lost game is not offered to watch");
        // the open profile, its plot looked at every frame, makes nothing a frame
        menu.menuProfile.OnClickPlot();
        Func<bool> never = () => false;
        game.Host.RunUntil(never, 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunUntil(never, 120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        menu.menuProfile.OnClickWatchLast();

        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.IsScripted && ReplayViewer.Current != null, 60));
        Assert.NotSame(player, Prefs.Store);
        Assert.Null(RecordBook.Current);
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance.Model.Turns >= 3, 60 * 60), "the replay does not play");

        InGameReplay.Return();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && !BattleCtrl.Instance.IsScripted && MenuCtrl.Instance != null
            && MenuCtrl.IsOpen(MenuCtrl.Instance.menuProfile), 120), "the profile did not open again");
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
        Assert.Equal(history, Prefs.GetString(PlayerStats.KeyHistory, ""));
        Assert.Single(RecordBook.Current.Files());
        Assert.True(back.Recorder.IsRecording, "the game's record did not carry on");
    }

    private static void ProfileLayoutOpen(MenuCtrl menu) => Upshot.Scenes.ProfileLayout.OpenProfile();
}
