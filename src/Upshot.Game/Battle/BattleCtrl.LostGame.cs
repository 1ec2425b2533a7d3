using Upshot.Engine;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>
/// A lost game shown again after a replay watched over its game-over dialog: its kept record is
/// played on the rules to its end, so the board is exactly the one the player lost on. The game is
/// over and belongs to the store no more: it writes, counts and records nothing.
/// </summary>
public sealed partial class BattleCtrl
{
    public const string LostGameNotShownLog = "The lost game could not be shown again: ";

    private static Upshot.Rules.Records.GameRecord stagedLost;
    private bool showsLost;

    /// <summary>The battle that starts next shows this lost game's last board under its game-over dialog.</summary>
    public static void ShowLostGame(Upshot.Rules.Records.GameRecord record) => stagedLost = record;

    /// <summary>This battle is a lost game shown again, not a game in play.</summary>
    public bool ShowsLostGame => showsLost;

    private bool TakeStagedLostGame()
    {
        var record = stagedLost;
        stagedLost = null;
        if (record == null) return false;
        Model.Start(record.Start);
        var inputs = record.Inputs;
        int next = 0;
        while (!(next >= inputs.Length && Model.IsOver) && Model.Tick < Upshot.Rules.Records.GameRecord.MaxTicks)
        {
            while (next < inputs.Length && inputs[next].Tick <= Model.Tick) Model.Apply(inputs[next++]);
            if (next >= inputs.Length && Model.IsOver) break;
            Model.Step();
        }
        if (!Model.IsOver)
        {
            Log.Warning(LostGameNotShownLog + "its record does not end in a lost game");
            return false;
        }
        // the tick after the line was reached only shows it: taken here, so nothing is shown twice
        Model.Step();
        showsLost = true;
        return true;
    }

    /// <summary>The lost board laid out and standing, the battle at its end.</summary>
    private void StandLost()
    {
        GenBullet();
        LayOutBoard(null, false);
        prevGameState = curGameState = GameSate.GameOver;
    }
}
