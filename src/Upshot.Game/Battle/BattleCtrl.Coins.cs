using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Services;
using Upshot.Shell;

namespace Upshot.Battle;

/// <summary>
/// Coins on the board: at most one at a time, placed by a shuffled window of fifteen turns of
/// which one brings a coin, collected by shooting into its cell.
/// </summary>
public sealed partial class BattleCtrl
{
    public const int CoinWindow = 15;
    public const float CoinPopScale = 1.1f;
    public const float CoinPopUpDuration = 0.15f;
    public const float CoinPopDownDuration = 0.1f;

    private void CheckAndAddCoinToBoard()
    {
        if (hasCoinOnBoard) return;
        if (listToCheckGenCoin.Count == 0) RefreshListToCheckGenCoin();
        bool draw = listToCheckGenCoin[^1];
        listToCheckGenCoin.RemoveAt(listToCheckGenCoin.Count - 1);
        if (!draw) return;

        int col = Rng.Range(0, ColNum);
        int row = GetHighestEmptyRowInCol(col);
        // only a restored board can hold a full column; the draw is spent, the coin not placed
        if (row == InvalidRow) return;
        var coin = TakeOntoBoard(EntityType.Coin, row, col);
        if (coin is null) return;
        hasCoinOnBoard = true;
        board[row, col] = coin.GetComponent<BlockCtrl>();
        coin.transform.localScale = System.Numerics.Vector3.Zero;
        BattleTweens.CoinPop(this, coin.transform, CoinPopScale, CoinPopUpDuration, BlockScale, CoinPopDownDuration);
    }

    private void RefreshListToCheckGenCoin()
    {
        for (int i = 0; i < CoinWindow - 1; i++) listToCheckGenCoin.Add(false);
        listToCheckGenCoin.Add(true);
        listToCheckGenCoin = MathUtil.GetShuffle(listToCheckGenCoin);
    }

    private void EarnCoin(BlockCtrl blockCtrl)
    {
        var audio = AudioCtrl.Instance;
        if (audio) audio.PlayEffect(audio.coin, -1f);
        Release(blockCtrl);
        hasCoinOnBoard = false;
        Setting.IncreaseCoin(1);
        CoinsEarned++;
    }

    /// <summary>The remaining draws of the current window; the last one is drawn first. For tests.</summary>
    internal IReadOnlyList<bool> CoinDraws => listToCheckGenCoin;

    /// <summary>Replaces the remaining draws of the window; for tests that need coins (or none) at known turns.</summary>
    internal void SetCoinDraws(IEnumerable<bool> lastDrawnFirst)
    {
        listToCheckGenCoin.Clear();
        listToCheckGenCoin.AddRange(lastDrawnFirst);
        listToCheckGenCoin.Reverse();
    }
}
