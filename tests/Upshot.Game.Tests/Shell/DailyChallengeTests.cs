/*
 * Follows one run of the program through four battles: the player's own game, today's challenge,
 * the own game given back, and a fresh one. A bot plays turns in the first two so that there is
 * progress to set aside and to abandon. Each change loads a new battle, so the test waits for
 * BattleCtrl.Instance to become a different object before reading its model.
 */
using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Rules.Daily;
using Upshot.Shell;
using Upshot.Game.Tests.Desktop;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Shell;

/// <summary>Today's challenge through the program's own start-up: the game in play set aside and given back, the day's seed for every player.</summary>
[Collection(InstalledServices.Name)]
public class DailyChallengeTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The header names today's challenge.</summary>
    private static bool ChallengeNamed()
    {
        // Both conditions count: a label with the right text that is hidden does not name the
        // challenge to the player.
        var look = Upshot.Dialogs.MenuCtrl.Instance.GetComponentInParent<Upshot.Scenes.BattleLook>();
        return look.challenge.sceneObject.activeInHierarchy && look.challenge.text == DailyChallenge.ButtonText;
    }

    private static void Play(AutoplaySession session, Func<bool> done, string what)
        => BotPlay.Until(session, done, () => what, 100_000);

    [Fact]
    public void The_challenge_plays_the_days_seed_and_the_game_it_set_aside_comes_back_after()
    {
        using var dir = new ScratchFolder();
        using var game = GameStart.Boot(dir["data"], "--seed", "5", "--ads", "off");
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
        var own = BattleCtrl.Instance;
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 5, turns = 12, continueChance = 0 }))
            Play(session, () => session.IsDone, "the bot did not play its turns");
        // The bot must leave the game unfinished, since the test is about setting aside a game
        // still in play.
        Assert.False(own.Model.IsOver);
        Assert.False(ChallengeNamed(), "the player's own game is called today's challenge");
        // Copied now, because this battle is replaced by the challenge and the numbers are needed
        // when its game returns.
        int score = own.Model.Score, turns = own.Model.Turns;
        ulong ownSeed = own.Model.StartState.Seed;

        // the pause dialog's button, in the middle of a game
        DailyChallenge.Play();
        // The old battle stays installed until the new one replaces it, so a check for non-null
        // alone would succeed at once and read the wrong game.
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance != own, 10));
        var challenge = BattleCtrl.Instance;
        Assert.True(DailyChallenge.IsPlaying);
        Assert.False(challenge.Model.StartState.IsRestored);
        // The expected seed comes from the UTC date alone, so players in different time zones get
        // the same challenge on the same day.
        Assert.Equal(DailySeed.For(DailySeed.DayOf(DateTimeOffset.UtcNow)), challenge.Model.StartState.Seed);
        Assert.Equal(0, challenge.Model.Score);
        Assert.True(ChallengeNamed(), "nothing on screen says this is today's challenge");
        using (var session = new AutoplaySession(game.Host.runtime, new AutoplayOptions { seed = 6, turns = 4, continueChance = 0 }))
            Play(session, () => session.IsDone, "the bot did not play the challenge");

        // given up with a restart: the own game is back as it was
        challenge.OnClickRestart();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance != challenge, 10));
        var back = BattleCtrl.Instance;
        Assert.False(DailyChallenge.IsPlaying);
        Assert.True(back.Model.StartState.IsRestored, "the game set aside did not come back");
        // Seed, score and turns are compared together: the same seed alone would also fit a game
        // begun again from the start.
        Assert.Equal((ownSeed, score, turns), (back.Model.StartState.Seed, back.Model.Score, back.Model.Turns));
        Assert.False(ChallengeNamed(), "the game given back is still called today's challenge");

        // and the next fresh game is a game of its own again
        back.OnClickRestart();
        Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance != back, 10));
        Assert.NotEqual(DailySeed.For(DailySeed.DayOf(DateTimeOffset.UtcNow)), BattleCtrl.Instance.Model.StartState.Seed);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
