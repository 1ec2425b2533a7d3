using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Services;

namespace Upshot.Game.Tests.Autoplay;

/// <summary>
/// The bot as the window runs it: the program's own start-up with the simulated adverts on, so a
/// lost game offers its continue through a video that plays in real time and covers the game
/// until it is closed.
/// </summary>
[Collection(InstalledServices.Name)]
public class AutoplayWithAdvertsTests
{
    private const float Frame = 1f / 60f;

    // ten game seconds without a shot: the video takes five, the dialogs around it a few more
    private const int StallFrames = 600;

    private static GameStart Boot(ScratchFolder dir)
    {
        var game = GameStart.Boot(dir["data"], "--seed", "1", "--mute");
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
        return game;
    }

    private static string Tail(GameStart game) => string.Join(" | ", game.Log.Lines.TakeLast(4).Select(l => l.Text));

    [Fact]
    public void The_bot_watches_the_continue_video_to_its_end_closes_it_and_plays_on()
    {
        using var dir = new ScratchFolder();
        using var game = Boot(dir);
        var battle = BattleCtrl.Instance;
        using var play = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 1, turns = 100_000, continueChance = 1, stallFrames = StallFrames });

        int turnsAtContinue = -1;
        for (int i = 0; i < 200_000 && !play.IsDone; i++)
        {
            play.Step(Frame);
            if (turnsAtContinue < 0 && battle.DidUseContinue) turnsAtContinue = play.Turns;
            if (turnsAtContinue >= 0 && play.Turns > turnsAtContinue + 3) break;
        }

        Assert.True(game.Log.Contains(AdCtrl.RewardedVideoShownLog), "the continue was never offered through the video, so the run proves nothing");
        Assert.False(play.Stalled, $"the bot stopped after {play.Turns} turns: {Tail(game)}");
        Assert.True(game.Log.Contains(AdCtrl.RewardedVideoResultLog + ShowResult.Finished), "the video was not watched to its end: " + Tail(game));
        Assert.True(turnsAtContinue >= 0, "the continue was not taken");
        Assert.Same(battle, BattleCtrl.Instance);
        Assert.True(play.Turns > turnsAtContinue + 3, "the continued game was not played on");
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
