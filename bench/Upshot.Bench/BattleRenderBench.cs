using System.Text.Json.Nodes;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Bench;

/// <summary>
/// The renderer figure on the frame a player actually sees at its heaviest: the real battle
/// scene, booted as the program boots it, with a board of seven full rows restored from a saved
/// game and the pause dialog open over it. Ours is the whole frame (tick, draw list, renderer);
/// the bare loop replays that frame's own primitives with plain Raylib calls.
/// </summary>
public static class BattleRenderBench
{
    // Seven full rows, no two neighbours equal so that nothing is due to merge, every number of
    // the game from 2 to 4096 and one coin; each number's digits are glyph sprites of their own.
    private static readonly string[] Board =
    {
        "2 4 8 16 32",
        "64 128 256 512 1024",
        "2048 4096 2 4 8",
        "16 32 c 128 256",
        "512 1024 2048 4096 2",
        "4 8 16 32 64",
        "128 256 512 1024 2048",
    };

    private const int Score = 187_520, Bullet = 64;
    /// <summary>Frames of play before the dialog opens, and after it, so that the board is placed and the dialog settled.</summary>
    private const int SettleFrames = 30;

    internal static int Measure(int frames, int width, int height, bool screenshot)
    {
        // what the program prepares beside its window's start-up, done here before the window's first frame
        GameSprites.BuildAll();
        _ = GameSounds.Button;
        using var installed = Installation.Install(new MemoryPreferenceStore(), ads: AdServiceSet.None);
        Setting.SetSavedGameData(SavedGame().ToJsonString());
        Rng.InitState(7);

        using var log = new Log.Capture();
        using var stage = new RendererBench.Stage(width, height);
        GameEntry.RegisterScenes(stage.Runtime);
        stage.Runtime.Boot(BattleScene.SceneName);
        for (int i = 0; i < SettleFrames; i++) stage.Runtime.Tick(1f / 60f);

        var battle = BattleCtrl.Instance;
        string unfit = battle == null ? "the battle scene has no BattleCtrl" : NotTheBoard(battle, stage.Runtime, log);
        if (unfit != null)
        {
            Console.Error.WriteLine("renderer bench: " + unfit);
            return 1;
        }
        battle.OnClickPause();
        for (int i = 0; i < SettleFrames; i++) stage.Runtime.Tick(1f / 60f);

        if (screenshot) return ScreenshotBench.Measure(stage);
        int blocks = BlockCount(battle);
        string what = $"the battle scene, {blocks} pieces restored in {Board.Length} rows, the pause dialog open";
        return RendererBench.Compare(stage, frames, what, () => NotTheBoard(battle, stage.Runtime, log) ?? NotPaused(battle));
    }

    /// <summary>Why the scene is not the restored board in play, or null when it is.</summary>
    private static string NotTheBoard(BattleCtrl battle, Runtime runtime, Log.Capture log)
    {
        foreach (var line in log.Lines)
            if (line.Level != LogLevel.Info) return "the battle logged \"" + line.Text + "\"";
        if (runtime.ExceptionCount > 0) return runtime.ExceptionCount + " exceptions in the battle scene";
        int expected = 0;
        foreach (var row in Board) expected += row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        int blocks = BlockCount(battle);
        if (blocks != expected) return $"the saved board was not restored whole ({blocks} of {expected} pieces)";
        if (battle.CurGameState == GameSate.GameOver) return "the restored board is a game over";
        return null;
    }

    private static string NotPaused(BattleCtrl battle)
    {
        var menu = MenuCtrl.Instance;
        if (battle.CurGameState != GameSate.Pause) return "the battle left the pause (state " + battle.CurGameState + ")";
        if (menu == null || menu.menuPause == null || !menu.menuPause.sceneObject.activeInHierarchy) return "the pause dialog is not shown";
        return null;
    }

    private static int BlockCount(BattleCtrl battle)
    {
        int n = 0;
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
                if (battle.GetCellValue(r, c) != 0) n++;
        return n;
    }

    /// <summary>The saved-game document the game writes when it goes to the background, holding <see cref="Board"/>.</summary>
    private static JsonObject SavedGame()
    {
        var blocks = new JsonArray();
        for (int row = 0; row < Board.Length; row++)
        {
            var cells = Board[row].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int col = 0; col < cells.Length; col++)
            {
                bool coin = cells[col] == "c";
                blocks.Add(new JsonObject { ["row"] = row, ["col"] = col, ["isCoin"] = coin, ["curNumber"] = coin ? 0 : int.Parse(cells[col], System.Globalization.CultureInfo.InvariantCulture) });
            }
        }
        return new JsonObject
        {
            ["score"] = Score,
            ["boardPos"] = BattleCtrl.BoardMoveUpMaxY,
            ["boardMoveDownSpeed"] = 0.3f,
            ["congratsNum"] = 0,
            ["didUseContinue"] = false,
            ["curBulletVal"] = Bullet,
            ["blocks"] = blocks,
            ["shootedBullet"] = null,
        };
    }
}
