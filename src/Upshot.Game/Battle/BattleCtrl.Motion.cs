using System.Numerics;
using Upshot.Engine;
using Upshot.Rules;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// The end of the game at the danger line, shown with the camera's shake, and the continue that
/// clears the lowest rows. The board's creep and jumps are the rules' (see <see cref="BattleModel"/>);
/// the clock draws them.
/// </summary>
public sealed partial class BattleCtrl
{
    public const int GameContinueThresholdRowNumToCheckRemove = BattleModel.GameContinueThresholdRowNumToCheckRemove;
    public const int GameContinueRowNumToRemove = BattleModel.GameContinueRowNumToRemove;
    public const float GameOverShakeDuration = 0.5f;
    public const float GameOverShakeStrength = 0.2f;
    public const int GameOverShakeVibrato = 15;
    public const float GameOverShakeRandomness = 90f;
    public const string GameOverLog = "GameOver";
    public const string ContinueRefusedLog = "Continue refused: the game is not over, or its continue is spent";

    /// <summary>World y at which the centre of the lowest block, one row lower, ends the game.</summary>
    public const float GameOverLineY = BattleModel.GameOverLineY;

    private Vector3 cameraHome;
    private bool hasCameraHome;

    /// <summary>Starts a jump of the board as a landing or a merge does; for tests.</summary>
    internal void SetMoveBoardUp(float distance, float duration) => Model.StartJump(distance, duration);

    /// <summary>Whether the board, where it is drawn now, has its lowest block at the line.</summary>
    internal bool IsGameOver() => Model.IsPastLine(boardTrans.position.Y);

    private void OnGameOver()
    {
        Log.Info(GameOverLog);
        curGameState = GameSate.GameOver;
        // the emptied saved game, the record and the profile's count of the game reach the disk together
        using (Prefs.Together())
        {
            ForgetGameData();
            RecordLost();
        }
        var cam = Camera.main;
        if (cam == null) { OnGameOverShakeDone(); return; }
        RememberCameraHome();
        // without screen shake (or with reduced motion) the same pause before the dialog, the camera still
        BattleTweens.Shake(cam.transform, GameOverShakeDuration, Upshot.Settings.PlayerSettings.MayShake ? GameOverShakeStrength : 0f,
            GameOverShakeVibrato, GameOverShakeRandomness, onGameOverShakeDone);
    }

    /// <summary>
    /// The end of the shake offers the one continue of a game when a rewarded video can pay
    /// for it; otherwise, or once it was used, the game is over for good. A scripted game opens
    /// no dialog: its script says whether it continues.
    /// </summary>
    private void OnGameOverShakeDone()
    {
        var cam = Camera.main;
        if (cam != null && hasCameraHome) cam.transform.position = cameraHome;
        if (!Persists) return;
        var ads = AdCtrl.Instance;
        if (!Model.DidUseContinue && ads && ads.IsRewardedVideoAvaiable()) ShowContinueDialog();
        else ShowGameOverDialog(true);
    }

    private void RememberCameraHome()
    {
        var cam = Camera.main;
        if (cam == null || hasCameraHome) return;
        cameraHome = cam.transform.position;
        hasCameraHome = true;
    }

    /// <summary>The continue, bought: the rules clear the lowest rows (or lift a short board to the top), and the board stands until a touch.</summary>
    public void Continue() => Continue(new GameInput(Model.Tick, InputKind.Continue, 0));

    private bool Continue(in GameInput input)
    {
        if (!Model.Apply(input))
        {
            Log.Warning(ContinueRefusedLog);
            return false;
        }
        for (int row = 0; row < MaxRowNum; row++)
            for (int col = 0; col < ColNum; col++)
                if (Model.Cell(row, col) == 0) RemoveFromBoard(row, col);
        // the profile's count taken back and the continued board saved in one group: the settle closes it
        BeginTurnWrites();
        RecordContinued();
        PlaceBoard();
        CloseContinueDialog();
        ToWaittingStartMode();
        // The store was emptied when the board reached the line: a kill now must bring back
        // the board the player continued with, and the continue spent.
        SettleGameData();
        return true;
    }

    /// <summary>A rewarded video paid out: the game's inputs say so, though the board does not change.</summary>
    public void NoteReward() => Model.Apply(new GameInput(Model.Tick, InputKind.Reward, 0));

    private void RemoveFromBoard(int row, int col)
    {
        var b = board[row, col];
        if (b is null) return;
        Release(b);
        board[row, col] = null;
    }
}
