namespace Upshot.Rules;

/// <summary>
/// Where a game begins: a fresh game from a seed, or a restored one carrying the whole state the
/// model needs to continue exactly (the saved game's board and numbers, and what the saved game
/// does not hold: the generator, the coin window, the tick and the tallies).
/// </summary>
public struct GameStart
{
    /// <summary>The seed the game's generator started from; the record of a game names it.</summary>
    public ulong Seed;
    /// <summary>The generator's state at the start: equal to <see cref="Seed"/> for a fresh game.</summary>
    public ulong RandomState;
    /// <summary>The best score stored when the game began: it sets the first creep speed and when a score becomes a new best.</summary>
    public int Best;

    /// <summary>False for a fresh game: then only the seed and the best count.</summary>
    public bool IsRestored;
    public long Tick;
    public int Score, Turns, HighestBlock, CoinsCollected, Merges;
    public float BoardY, BoardSpeed, ShootSpeed;
    public int CongratsNum, CongratsThreshold;
    public bool DidUseContinue;
    public int Bullet;
    public BoardCells Cells;
    /// <summary>The landing cell of a shot whose merges are still to come, or -1.</summary>
    public int PendingRow, PendingCol;
    /// <summary>Draws left in the current coin window; bit i of <see cref="CoinDraws"/> is the draw taken when i + 1 are left.</summary>
    public int CoinDrawsLeft;
    public uint CoinDraws;

    /// <summary>A fresh game.</summary>
    public static GameStart Fresh(ulong seed, int best)
    {
        var s = new GameStart { Seed = seed, RandomState = seed, Best = best, PendingRow = -1, PendingCol = -1 };
        return s;
    }
}
