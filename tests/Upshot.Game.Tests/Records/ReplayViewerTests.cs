/*
 * Plays a game on the bare rules model, writes it as a record, opens the program on it with
 * --replay and works the viewer by key presses. The presses build on each other: each starts from
 * the speed and the pause that the one before left behind, so their order matters. Time.timeScale
 * shows the viewer's state, 0 while paused and 4 after the key for fourfold speed.
 */
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Records;
using Upshot.Rules;
using Upshot.Rules.Records;
using GameStart = Upshot.Game.Tests.Desktop.GameStart;

namespace Upshot.Game.Tests.Records;

/// <summary>The replay's controls as a player uses them: their keys, through the program's own start of a replay.</summary>
[Collection(InstalledServices.Name)]
public class ReplayViewerTests
{
    /// <summary>
    /// The claimed outcome is read from the model after its last step, so it is what a replay of
    /// the same inputs has to arrive at.
    /// </summary>
    private static string WriteRecord(ScratchFolder dir)
    {
        var model = new BattleModel();
        var start = Upshot.Rules.GameStart.Fresh(8, 0);
        model.Start(start);
        model.Apply(new GameInput(0, InputKind.Begin, 0));
        // a shot a second, into the columns in turn, until the game is lost
        while (!(model.IsOver && RecordReplay.ShowsLoss(model)))
        {
            // Fires at ticks 30, 90, 150 and so on. The column follows the turn count, so it moves
            // on only when a turn has been counted.
            if (model.Tick % 60 == 30) model.Apply(new GameInput(model.Tick, InputKind.Fire, model.Turns % BattleModel.Cols));
            model.Step();
        }
        var record = new GameRecord
        {
            Start = start,
            Inputs = model.Inputs.ToArray(),
            Claimed = new RecordOutcome(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.Tick, true),
        };
        string path = dir["game.json"];
        File.WriteAllBytes(path, GameRecordJson.Write(record));
        return path;
    }

    [Fact]
    public void The_keys_pause_speed_up_step_one_turn_and_the_replay_reaches_its_end_as_recorded()
    {
        using var dir = new ScratchFolder();
        string path = WriteRecord(dir);
        using var game = GameStart.Open(dir["data"], "--replay", path);
        var director = game.Root.BootReplay(game.Host.runtime, controls: true);
        Assert.NotNull(director);
        var viewer = ReplayViewer.Current;
        Assert.NotNull(viewer);
        Assert.True(game.Host.RunUntil(() => director.Battle != null && director.Battle.Model.Turns >= 2, 600));

        var look = Upshot.Dialogs.MenuCtrl.Instance.GetComponentInParent<Upshot.Scenes.BattleLook>();
        Assert.False(look.pauseIcon.sceneObject.activeInHierarchy, "the play screen's own pause control shows over the replay");

        game.Host.PressKey(KeyCode.Alpha4);
        Assert.Equal(4f, Time.timeScale);
        game.Host.PressKey(KeyCode.Space);
        Assert.Equal(0f, Time.timeScale);
        long tick = director.Battle.Model.Tick;
        // Thirty host frames at time scale 0 must leave the model's tick where it was.
        game.Host.Step(30);
        Assert.Equal(tick, director.Battle.Model.Tick);

        int turns = director.Battle.Model.Turns;
        game.Host.PressKey(KeyCode.RightArrow);
        // The arrow key has to end the pause for the turn and set it again afterwards. Had it done
        // nothing, this wait would return at once and the turn count below would fail.
        Assert.True(game.Host.RunUntil(() => viewer.IsPaused, 600), "one turn never paused");
        Assert.Equal(turns + 1, director.Battle.Model.Turns);

        // Resuming returns to the speed chosen before the pause, 4 and not 1.
        game.Host.PressKey(KeyCode.P);
        Assert.False(viewer.IsPaused);
        Assert.Equal(4f, Time.timeScale);
        Assert.True(game.Host.RunUntil(() => director.IsDone, 60 * 600), "the replay never reached its end");
        Assert.True(director.Matches, System.Text.Encoding.UTF8.GetString(director.ReportJson()));
        Assert.Equal(0f, Time.timeScale);
        // the keys were the replay's: the battle opened no pause dialog of its own
        Assert.False(Upshot.Dialogs.MenuCtrl.IsOpen(Upshot.Dialogs.MenuCtrl.Instance.menuPause));
    }
}
