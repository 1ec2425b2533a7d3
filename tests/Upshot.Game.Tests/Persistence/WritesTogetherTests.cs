using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Game.Tests.Desktop;
using Upshot.Game.Tests.Themes;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Persistence;

/// <summary>
/// Writes that belong together, met as the program starts the game on a real SQLite file: the run
/// is stopped dead at every write of a purchase and of a turn that collects a coin (the writer
/// first lets through all it would have written by then, then nothing more reaches the file, as
/// when the process is killed there), and the file opened afresh holds all of the writes or none.
/// </summary>
[Collection(InstalledServices.Name)]
public class WritesTogetherTests
{
    private const string SavedGameKey = ReliabilityKit.SavedGameKey;
    private const string CoinKey = "Setting_KeyCoin";

    /// <summary>Runs <paramref name="act"/> with the store stopped dead after its <paramref name="killAt"/>th set; the sets it saw.</summary>
    private static int KilledAt(GameStart game, int killAt, Action act)
    {
        var store = game.Root.Store;
        int sets = 0;
        store.AfterSet = _ =>
        {
            if (++sets != killAt) return;
            store.WaitForWriter();
            store.Halt();
        };
        act();
        store.AfterSet = null;
        if (killAt > sets) store.WaitForWriter();
        return sets;
    }

    [Fact]
    public void A_purchase_killed_at_any_of_its_writes_keeps_the_coins_and_the_theme_together()
    {
        int sets = int.MaxValue;
        for (int killAt = 1; sets == int.MaxValue || killAt <= sets + 1; killAt++)
        {
            using var work = new ScratchFolder();
            string dataDir = work["game"];
            string db = Path.Combine(dataDir, "data", SqlitePreferenceStore.DefaultFileName);
            using (var store = SqlitePreferenceStore.Open(db))
            {
                store.SetInt(CoinKey, 1500);
                store.SetInt("Setting_KeyThemeId", 0);
                store.SetInt("Setting_KeyThemePosPrefix_0", 0);
                store.SetInt("SavedThemeOrderFromOldVer", 1);
            }

            using (var game = GameStart.Boot(dataDir, "--ads", "off", "--seed", (killAt * 7919).ToString()))
            {
                var host = game.Host;
                Assert.True(host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.CurBullet != null, 120));
                BattleCtrl.Instance.GameOver();
                host.Advance(1.1f);
                var menu = MenuCtrl.Instance;
                Assert.True(MenuCtrl.IsOpen(menu.menuGameOver));
                host.Click(ShopFixture.Find(menu.menuGameOver.transform, "ThemeBtn"));
                host.Advance(0.4f);
                Assert.True(MenuCtrl.IsOpen(menu.menuTheme));
                int seen = KilledAt(game, killAt, () =>
                {
                    host.Click(menu.menuTheme.Items[1].sceneObject.rectTransform);
                    host.Advance(0.4f);
                });
                if (sets == int.MaxValue) sets = seen;
                Assert.True(seen >= 3, $"the purchase made {seen} writes");
            }

            using var after = SqlitePreferenceStore.Open(db);
            int coins = after.GetInt(CoinKey);
            int bought = 0, placed = 0;
            for (int id = 1; id < Upshot.Themes.ThemeData.Count; id++)
            {
                bought += after.GetInt("Setting_KeyBoughtThemeId_" + id);
                if (after.GetInt("Setting_KeyThemePosPrefix_" + id, -1) == 1) placed++;
            }
            string what = $"killed at write {killAt} of {sets}: {coins} coins, {bought} themes bought, {placed} placed on tile 1";
            if (killAt > sets) Assert.True(coins == 500 && bought == 1 && placed == 1, what);
            else Assert.True((coins == 1500 && bought == 0 && placed == 0) || (coins == 500 && bought == 1 && placed == 1), what);
        }
    }

    [Fact]
    public void A_coin_collected_in_a_turn_killed_at_any_of_its_writes_is_counted_once()
    {
        int sets = int.MaxValue;
        bool sawNone = false, sawAll = false;
        for (int killAt = 1; sets == int.MaxValue || killAt <= sets + 1; killAt++)
        {
            using var work = new ScratchFolder();
            string dataDir = work["game"];
            string db = Path.Combine(dataDir, "data", SqlitePreferenceStore.DefaultFileName);
            using (var store = SqlitePreferenceStore.Open(db))
            {
                store.SetInt(CoinKey, 10);
                // a player with a game to restore has read the how-to, whose dismissing touch fires nothing
                store.SetInt("Setting_KeyHowToShown", 1);
                // a shot into column 2 lands on the coin and merges with nothing
                store.SetString(SavedGameKey, BattleFixture.Doc(new[] { "2 4 c . ." }).ToJsonString());
            }

            using (var game = GameStart.Boot(dataDir))
            {
                var host = game.Host;
                Assert.True(host.RunUntil(() => BattleCtrl.Instance != null && BattleCtrl.Instance.CurBullet != null, 120));
                var battle = BattleCtrl.Instance;
                battle.ForceBullet(8);
                int seen = KilledAt(game, killAt, () =>
                {
                    host.Tap(battle.ColumnAimPoint(2));
                    Assert.True(host.RunUntil(() => battle.CurGameState == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim, 600));
                });
                Assert.Equal(1, battle.CoinsEarned);
                if (sets == int.MaxValue) sets = seen;
                Assert.True(seen >= 2, $"the turn made {seen} writes");
            }

            using var after = SqlitePreferenceStore.Open(db);
            int coins = after.GetInt(CoinKey);
            var blocks = JsonNode.Parse(after.GetString(SavedGameKey)).AsObject()["blocks"].AsArray();
            bool coinStillThere = blocks.Any(b => (int)b["row"] == 0 && (int)b["col"] == 2 && (bool)b["isCoin"]);
            string what = $"killed at write {killAt} of {sets}: {coins} coins, the coin {(coinStillThere ? "still" : "no longer")} on the saved board";
            Assert.True(coins == (coinStillThere ? 10 : 11), what);
            sawNone |= coinStillThere;
            sawAll |= !coinStillThere;
        }
        Assert.True(sawNone && sawAll, "the kills met neither the turn before its writes nor after them");
    }
}
