using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Profile;
using Upshot.Records;
using Upshot.Rules.Records;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Profile;

/// <summary>What a game on the board makes unlocks as it is made, through the program's start-up, a kill and a restore.</summary>
[Collection(InstalledServices.Name)]
public class AchievementsInPlayTests
{
    private const float Frame = 1f / 60f;

    private static void PlayUntil(AutoplaySession session, Func<bool> done, string where, int maxFrames = 300_000)
        => BotPlay.Until(session, done, () => "the bot did not get there: " + where, maxFrames);

    [Fact]
    public void A_block_unlocks_the_moment_it_is_made_survives_a_kill_once_and_a_replay_unlocks_nothing()
    {
        using var dir = new ScratchFolder();
        string data = dir["data"];
        var unlocked = new List<(string title, bool over, int games)>();
        int chain;
        Action<Achievement> note = a => unlocked.Add((a.Title, BattleCtrl.Instance.Model.IsOver, PlayerStats.Games));

        // first life: the 256 block unlocks while the game is in play; the turn settles and the process dies
        using (var first = GameStart.Boot(data, "--seed", "5", "--ads", "off"))
        {
            Assert.True(first.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
            Listen(note);
            using var session = new AutoplaySession(first.Host.runtime, new AutoplayOptions { seed = 5, turns = 100_000, continueChance = 0 });
            var battle = BattleCtrl.Instance;
            PlayUntil(session, () => Achievements.All[0].IsUnlocked, "no 256 block");
            Assert.Contains(("FIRST 256", false, 0), unlocked);
            Assert.Contains(first.Log.Lines, l => l.Text == Achievements.UnlockedLog + "FIRST 256");
            PlayUntil(session, () => battle.CurGameState == GameSate.WaittingInput && battle.Recorder.LongestChain >= 2, "no settled turn after a chain of two");
            Assert.False(battle.Model.IsOver);
            chain = battle.Recorder.LongestChain;
            Assert.Equal(chain, Prefs.GetInt(GameRecorder.KeyLongestChain, 0));
        }
        int bits = unlocked.Count;

        // second life: the game and its longest chain come back; nothing unlocks twice, the loss counts the chain
        using (var second = GameStart.Boot(data, "--seed", "6", "--ads", "off"))
        {
            Assert.True(second.Host.RunUntil(() => BattleCtrl.Instance != null, 10));
            Listen(note);
            var battle = BattleCtrl.Instance;
            Assert.True(battle.Model.StartState.IsRestored, "the saved game was not restored");
            Assert.Equal(chain, battle.Recorder.LongestChain);
            Assert.True(Achievements.All[0].IsUnlocked);
            using var session = new AutoplaySession(second.Host.runtime, new AutoplayOptions { seed = 6, turns = 100_000, continueChance = 0 });
            PlayUntil(session, () => battle.Model.IsOver && PlayerStats.Games == 1, "the game was not lost");
            Assert.True(PlayerStats.LongestChain >= chain);
            Assert.Equal(0, Prefs.GetInt(GameRecorder.KeyLongestChain, 0));
        }
        Assert.Equal(unlocked.Count, unlocked.Select(u => u.title).Distinct().Count());
        Assert.DoesNotContain(unlocked.Skip(bits), u => u.title == "FIRST 256");

        // the lost game watched: its blocks and chains are made again, in a store of its own, and unlock nothing
        var kept = Assert.Single(new RecordBook(Path.Combine(data, "data")).Files());
        Assert.True(GameRecordJson.TryRead(File.ReadAllBytes(kept), out var record, out string error), error);
        File.Copy(kept, dir["game.json"]);
        using var replay = GameStart.Open(dir["replay-data"], "--replay", dir["game.json"]);
        replay.Root.Install();
        var director = ReplayDirector.Begin(record, dir["game.json"]);
        replay.Root.Boot(replay.Host.runtime, Upshot.Scenes.BattleScene.SceneName);
        int before = unlocked.Count;
        Listen(note);
        Assert.True(replay.Host.RunUntil(() => director.IsDone, 200_000), "the replay did not reach the end");
        Assert.True(director.Battle.Model.HighestBlock >= 256);
        Assert.Equal(before, unlocked.Count);
        Assert.False(replay.Root.Store.HasKey(Achievements.KeyUnlocked), "the replay unlocked into a store");
        Achievements.Unlocked -= note;
    }

    /// <summary>One listener in each life, beside the toast's.</summary>
    private static void Listen(Action<Achievement> note)
    {
        Achievements.Unlocked -= note;
        Achievements.Unlocked += note;
    }
}
