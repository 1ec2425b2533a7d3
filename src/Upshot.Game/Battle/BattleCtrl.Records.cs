using Upshot.Records;

namespace Upshot.Battle;

/// <summary>
/// The record of the player's game (<see cref="GameRecorder"/>): the battle tells it when the game
/// begins or is restored, when the saved game is written, lost, continued and left. A scripted
/// game (a replay) is a record already, and records nothing.
/// </summary>
public sealed partial class BattleCtrl
{
    private readonly GameRecorder recorder = new();

    /// <summary>The record of the game on the board; for the autoplay's report and the tests.</summary>
    public GameRecorder Recorder => recorder;

    private void RecordStarted()
    {
        if (!Persists) return;
        if (Model.StartState.IsRestored) recorder.Restored(Model);
        else recorder.Began(Model);
    }

    private void RecordSaved()
    {
        if (Persists) recorder.Saved(Model);
    }

    private void RecordLost()
    {
        if (Persists) recorder.Lost(Model);
    }

    private void RecordContinued()
    {
        if (Persists) recorder.Continued();
    }

    private void RecordLeft()
    {
        if (Persists) recorder.Left(Model);
    }
}
