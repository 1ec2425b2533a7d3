using System.Numerics;
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// The board's creep down, its jumps up after landings and merges, the end of the game at the
/// danger line, and the continue that clears the lowest rows.
/// </summary>
public sealed partial class BattleCtrl
{
    public const int GameContinueThresholdRowNumToCheckRemove = 5;
    public const int GameContinueRowNumToRemove = 4;
    public const float GameOverShakeDuration = 0.5f;
    public const float GameOverShakeStrength = 0.2f;
    public const int GameOverShakeVibrato = 15;
    public const float GameOverShakeRandomness = 90f;
    public const string GameOverLog = "GameOver";

    /// <summary>World y at which the centre of the lowest block, one row lower, ends the game.</summary>
    public const float GameOverLineY = BulletY + OffsetYToCheckGameOver;

    private Vector3 cameraHome;
    private bool hasCameraHome;

    private void MoveBoardDown()
    {
        var p = boardTrans.position;
        boardTrans.position = new Vector3(p.X, p.Y - Time.deltaTime * boardMoveDownSpeed, 0f);
    }

    internal void SetMoveBoardUp(float distance, float duration)
    {
        moveUpEnd = (isPlayingMoveUpAnim ? moveUpEnd : boardTrans.position.Y) + distance;
        isPlayingMoveUpAnim = true;
        moveUpDuration = duration;
        moveUpPlayedTime = 0f;
        moveUpStart = boardTrans.position.Y;
    }

    private void MoveBoardUp()
    {
        moveUpPlayedTime += Time.deltaTime;
        float t = moveUpDuration > 0f ? Math.Clamp(moveUpPlayedTime / moveUpDuration, 0f, 1f) : 1f;
        float y = MathF.Min(moveUpStart + (moveUpEnd - moveUpStart) * t, BoardMoveUpMaxY);
        boardTrans.position = new Vector3(boardTrans.position.X, y, 0f);
        if (moveUpPlayedTime >= moveUpDuration) isPlayingMoveUpAnim = false;
    }

    private void StopMoveBoardUp() => isPlayingMoveUpAnim = false;

    internal bool IsGameOver()
    {
        Transform reference = null;
        for (int row = MaxRowNum - 1; row >= 0 && reference is null; row--)
            for (int col = 0; col < ColNum; col++)
            {
                var b = board[row, col];
                if (b is not null && !b.isCoin) { reference = b.transform; break; }
            }
        reference ??= highestPlaceholder;
        if (reference is null) return false;
        return reference.position.Y - BlockWidth <= GameOverLineY;
    }

    private void OnGameOver()
    {
        Log.Info(GameOverLog);
        StopMoveBoardUp();
        curGameState = GameSate.GameOver;
        ForgetGameData();
        var cam = Camera.main;
        if (cam == null) { OnGameOverShakeDone(); return; }
        RememberCameraHome();
        BattleTweens.Shake(cam.transform, GameOverShakeDuration, GameOverShakeStrength,
            GameOverShakeVibrato, GameOverShakeRandomness, onGameOverShakeDone);
    }

    /// <summary>
    /// The end of the shake offers the one continue of a game when a rewarded video can pay
    /// for it; otherwise, or once it was used, the game is over for good.
    /// </summary>
    private void OnGameOverShakeDone()
    {
        var cam = Camera.main;
        if (cam != null && hasCameraHome) cam.transform.position = cameraHome;
        var ads = AdCtrl.Instance;
        if (!didUseContinue && ads && ads.IsRewardedVideoAvaiable()) ShowContinueDialog();
        else ShowGameOverDialog(true);
    }

    private void RememberCameraHome()
    {
        var cam = Camera.main;
        if (cam == null || hasCameraHome) return;
        cameraHome = cam.transform.position;
        hasCameraHome = true;
    }

    public void Continue()
    {
        didUseContinue = true;
        int h = GetHighestExistRow();
        if (h + 1 < GameContinueThresholdRowNumToCheckRemove)
        {
            var p = boardTrans.position;
            boardTrans.position = new Vector3(p.X, BoardMoveUpMaxY, 0f);
        }
        else
        {
            for (int row = h; row > h - GameContinueRowNumToRemove; row--)
                for (int col = 0; col < ColNum; col++) RemoveFromBoard(row, col);
            // A coin sits under the lowest block of its column; with the rows above it gone it
            // would hang alone under a hole, out of reach of every shot, so it goes with them.
            for (int row = h + 1; row < MaxRowNum; row++)
                for (int col = 0; col < ColNum; col++) RemoveFromBoard(row, col);
        }
        CloseContinueDialog();
        ToWaittingStartMode();
        // The store was emptied when the board reached the line: a kill now must bring back
        // the board the player continued with, and the continue spent.
        SettleGameData();
    }

    private void RemoveFromBoard(int row, int col)
    {
        var b = board[row, col];
        if (b is null) return;
        if (b.isCoin) hasCoinOnBoard = false;
        Release(b);
        board[row, col] = null;
    }
}
