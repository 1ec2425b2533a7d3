using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Rules;

namespace Upshot.Autoplay;

/// <summary>
/// Plays the battle as a player would: when the board has settled it picks a column and taps
/// there with the virtual touch, the same touch keyboard play uses; it answers the dialogs the
/// way a player would press them (the rate dialog with "later") and restarts through the
/// game-over dialog's restart path.
/// In some lost games, drawn from its seed, it takes the one continue instead: through the
/// continue offer's video when the offer is shown, else (no video to pay for it, as with the
/// ads switched off) through the battle's continue control once the game-over dialog is up.
/// A video over the game it watches to its end and closes, as a player must before playing on.
/// It looks one shot ahead by playing each column's shot out on a copy of the game's own rules
/// model: a landing that merges (the more points the better) beats one that does not, a shallow
/// column beats a deep one, and a shot that would put a block past the danger line is the last resort.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Rows of room the bot keeps above the danger line, for the creep that follows a shot.</summary>
    private const float SafetyMargin = 1.2f;
    private const float PointsWeight = 4f;
    private const float DepthWeight = 6f;
    private const float CoinBonus = 30f;
    private const float SetUpBonus = 12f;
    private const float DangerPenalty = 10000f;

    private readonly BattleModel sim = new();
    private int tappedFrame = -1;
    private BattleCtrl restarted;
    private readonly Random draws;
    private readonly double continueChance;
    // the game whose continue was decided, what was decided, and whether the video was asked for
    private BattleCtrl decidedFor;
    private bool takesContinue, askedForVideo;

    public AutoplayBot(int seed = 0, double continueChance = 0)
    {
        draws = new Random(seed);
        this.continueChance = continueChance;
    }

    /// <summary>Decides and presses for the next frame; call it before the frame's tick.</summary>
    public void BeforeTick()
    {
        var battle = BattleCtrl.Instance;
        if (battle == null || ReferenceEquals(battle, restarted)) return;
        // a video covers the game and takes every press: nothing under it can be answered
        if (CloseVideo()) return;
        var menu = MenuCtrl.Instance;

        if (menu)
        {
            // It opens over the game-over dialog and holds the input; left open under a continued
            // game, it would swallow every touch the bot gives the board.
            if (MenuCtrl.IsOpen(menu.menuRate)) { menu.menuRate.OnClickLater(); return; }
            if (MenuCtrl.IsOpen(menu.menuGameOver))
            {
                if (TakesContinue(battle) && !askedForVideo)
                {
                    // pressed once the dialog has opened, as a player would
                    if (IsOpening(menu.menuGameOver)) return;
                    menu.menuGameOver.Hide();
                    battle.OnClickContinue();
                    return;
                }
                restarted = battle;
                battle.OnClickRestart();
                return;
            }
            if (MenuCtrl.IsOpen(menu.menuContinue))
            {
                if (!TakesContinue(battle)) menu.menuContinue.EndGame();
                else if (!askedForVideo)
                {
                    askedForVideo = true;
                    menu.menuContinue.OnTouchBtn_WatchAds();
                }
                return;
            }
            if (MenuCtrl.IsOpen(menu.menuCongrats)) { menu.menuCongrats.OnClickOK(); return; }
            if (MenuCtrl.IsOpen(menu.menuPause)) { battle.OnClickResume(); return; }
        }

        var state = battle.CurGameState;
        bool ready = state == GameSate.WaittingStart || (state == GameSate.WaittingInput && !battle.IsPlayingMoveUpAnim);
        // a tap needs one frame to be seen; the next decision waits for the frame after it
        if (!ready || Time.frameCount <= tappedFrame) return;
        var bullet = battle.CurBullet;
        if (bullet == null) return;

        int col = Choose(battle.Model);
        var at = battle.ColumnAimPoint(col);
        VirtualTouch.Down(at);
        VirtualTouch.Up(at);
        tappedFrame = Time.frameCount + 1;
    }

    /// <summary>Drawn once per game, the first time it is lost; a game whose continue is spent always ends.</summary>
    private bool TakesContinue(BattleCtrl battle)
    {
        if (battle.DidUseContinue) return false;
        if (!ReferenceEquals(decidedFor, battle))
        {
            decidedFor = battle;
            takesContinue = draws.NextDouble() < continueChance;
            askedForVideo = false;
        }
        return takesContinue;
    }

    /// <summary>
    /// Closes a video over the game the way a player does, once it has run to its end (skipped,
    /// it would pay no reward); true while one is up. Only the simulated service draws its videos
    /// in the game's window; no other has one to close.
    /// </summary>
    private static bool CloseVideo()
    {
        if (AdServices.Current?.Secondary is not SimulatedSecondaryAdService { Showing: { } video }) return false;
        if (video.HasEnded) video.Close();
        return true;
    }

    private static bool IsOpening(MenuGameOverCtrl dialog) => dialog.cover != null && dialog.cover.sceneObject.activeSelf;

    /// <summary>The column the bot shoots next in <paramref name="game"/>, which waits for a shot or for the touch that begins play.</summary>
    public int Choose(BattleModel game)
    {
        int rowLimit = LowestSafeRow(game.BoardY);
        int bulletNumber = game.Bullet;
        int best = BattleCtrl.ColNum / 2;
        float bestScore = float.NegativeInfinity;
        for (int col = 0; col < BattleCtrl.ColNum; col++)
        {
            int landing = game.LandingRow(col);
            if (landing < 0) continue;
            if (!PlayOut(game, col)) continue;
            int points = sim.Score - game.Score;
            int merges = sim.Merges - game.Merges;
            float score = points * PointsWeight - landing * DepthWeight;
            if (sim.CoinsCollected > game.CoinsCollected) score += CoinBonus;
            if (merges == 0 && landing > 0 && game.Cell(landing - 1, col) == bulletNumber * 2) score += SetUpBonus;
            int lowest = sim.LowestNumberRow();
            if (lowest > rowLimit) score -= DangerPenalty * (lowest - rowLimit);
            if (score > bestScore)
            {
                bestScore = score;
                best = col;
            }
        }
        return best;
    }

    /// <summary>Plays a shot into <paramref name="col"/> out to its settled turn on a copy of the game.</summary>
    private bool PlayOut(BattleModel game, int col)
    {
        sim.CopyFrom(game);
        return sim.PlayShotAtOnce(col);
    }

    /// <summary>The lowest row a number block may end in and still keep the margin above the line.</summary>
    private static int LowestSafeRow(float boardY)
    {
        for (int r = BattleCtrl.MaxRowNum - 1; r >= 0; r--)
            if (boardY + BattleCtrl.GetBlockY(r) - BattleCtrl.BlockWidth > BattleCtrl.GameOverLineY + SafetyMargin) return r;
        return -1;
    }
}
