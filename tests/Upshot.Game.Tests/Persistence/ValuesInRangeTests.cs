using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Desktop;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Persistence;

/// <summary>Stored values at the edge of their range, met by the game as the program starts it.</summary>
[Collection(InstalledServices.Name)]
public class ValuesInRangeTests
{
    private const string SavedGameKey = ReliabilityKit.SavedGameKey;

    [Fact]
    public void Coins_and_play_count_at_the_largest_integer_stay_there()
    {
        using var work = new ScratchFolder();
        string dataDir = work["game"];
        string db = Path.Combine(dataDir, "data", SqlitePreferenceStore.DefaultFileName);
        using (var store = SqlitePreferenceStore.Open(db))
        {
            store.SetInt("Setting_KeyCoin", int.MaxValue);
            store.SetInt("Setting_KeyPlayCount", int.MaxValue);
            store.SetInt("Setting_KeyHowToShown", 1);
            store.SetString(SavedGameKey, BattleFixture.Doc(new[] { "2 4 c . ." }).ToJsonString());
        }

        using (var game = GameStart.Boot(dataDir))
        {
            Assert.True(game.Host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.CurBullet != null, 120));
            var battle = BattleCtrl.Instance;
            Assert.Equal(int.MaxValue, Prefs.GetInt("Setting_KeyPlayCount"));
            game.Host.Tap(battle.ColumnAimPoint(2));
            Assert.True(game.Host.RunUntil(() => battle.CurGameState == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim, 600));
            Assert.Equal(1, battle.CoinsEarned);
            Assert.Equal(int.MaxValue, Prefs.GetInt("Setting_KeyCoin"));
        }

        // and so they are on disk, with the settled turn that collected the coin
        using var again = SqlitePreferenceStore.Open(db);
        Assert.Equal(int.MaxValue, again.GetInt("Setting_KeyCoin"));
        Assert.Equal(int.MaxValue, again.GetInt("Setting_KeyPlayCount"));
        var saved = JsonNode.Parse(again.GetString(SavedGameKey)).AsObject();
        // the shot took the coin's cell (a new coin may have been drawn elsewhere at the end of the turn)
        var blocks = saved["blocks"].AsArray();
        Assert.Contains(blocks, b => (int)b["row"] == 0 && (int)b["col"] == 2 && !(bool)b["isCoin"]);
        Assert.Equal(3, blocks.Count(b => !(bool)b["isCoin"]));
    }
}
