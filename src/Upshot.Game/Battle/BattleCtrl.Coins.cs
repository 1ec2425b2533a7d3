using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Rules;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// Coins on the board: the rules place at most one at a time, by a window of fifteen turns of
/// which one brings a coin, and a shot into its cell collects it; here they are shown and paid.
/// </summary>
public sealed partial class BattleCtrl
{
    public const int CoinWindow = BattleModel.CoinWindow;
    public const float CoinPopScale = 1.1f;
    public const float CoinPopUpDuration = 0.15f;
    public const float CoinPopDownDuration = 0.1f;

    private void ShowCoin(int row, int col)
    {
        var coin = TakeOntoBoard(EntityType.Coin, row, col);
        if (coin is null) return;
        SetCell(row, col, coin.GetComponent<BlockCtrl>());
        coin.transform.localScale = System.Numerics.Vector3.Zero;
        BattleTweens.CoinPop(this, coin.transform, CoinPopScale, CoinPopUpDuration, BlockScale, CoinPopDownDuration);
    }

    private void EarnCoin(BlockCtrl blockCtrl)
    {
        var audio = AudioCtrl.Instance;
        if (audio) audio.PlayEffect(audio.coin, -1f);
        Release(blockCtrl);
        if (Persists) Setting.IncreaseCoin(1);
        CoinsEarned++;
    }

    /// <summary>The remaining draws of the current window; the last one is drawn first. For tests.</summary>
    internal IReadOnlyList<bool> CoinDraws
    {
        get
        {
            var left = new bool[Model.CoinDrawsLeft];
            for (int i = 0; i < left.Length; i++) left[left.Length - 1 - i] = Model.CoinDrawAt(i);
            return left;
        }
    }

    /// <summary>Replaces the remaining draws of the window, the next one first; for tests that need coins (or none) at known turns.</summary>
    internal void SetCoinDraws(IEnumerable<bool> nextFirst) => Model.SetCoinDraws(nextFirst.ToArray());
}
