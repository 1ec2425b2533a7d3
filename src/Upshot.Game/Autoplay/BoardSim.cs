using Upshot.Battle;

namespace Upshot.Autoplay;

/// <summary>
/// The merge rules of the battle on a grid of numbers, for the bot to look ahead one shot: it
/// follows the same queue, neighbour order and shifts as the battle, so what it predicts is what
/// the board will do. Everything is preallocated; a prediction makes no garbage.
/// </summary>
internal sealed class BoardSim
{
    private const int Rows = BattleCtrl.MaxRowNum, Cols = BattleCtrl.ColNum;
    private const int Coin = -1;
    private const int MaxIds = Rows * Cols + 2;
    private const int QueueSize = 1024;

    private readonly int[,] ids = new int[Rows, Cols];     // 0 empty, else a piece id
    private readonly int[] number = new int[MaxIds];        // Coin for a coin
    private readonly int[] queue = new int[QueueSize];
    private int head, tail, nextId;
    private readonly int[] groupRows = new int[4], groupCols = new int[4];

    public int Points { get; private set; }
    public int Merges { get; private set; }
    public int Biggest { get; private set; }
    public bool CollectsCoin { get; private set; }

    /// <summary>Copies a board: 0 empty, -1 coin, else the number.</summary>
    public void Load(int[,] cells)
    {
        nextId = 1;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                int v = cells[r, c];
                if (v == 0) { ids[r, c] = 0; continue; }
                ids[r, c] = nextId;
                number[nextId++] = v;
            }
    }

    public static int LandingRow(int[,] cells, int col)
    {
        for (int r = 0; r < Rows; r++)
            if (cells[r, col] <= 0) return r;
        return -1;
    }

    /// <summary>Shoots <paramref name="bullet"/> into a column of the loaded board and resolves every merge.</summary>
    public void Shoot(int col, int bullet)
    {
        Points = Merges = 0;
        Biggest = bullet;
        CollectsCoin = false;
        head = tail = 0;
        int row = -1;
        for (int r = 0; r < Rows; r++)
            if (ids[r, col] == 0 || number[ids[r, col]] == Coin) { row = r; break; }
        if (row < 0) return;
        if (ids[row, col] != 0) CollectsCoin = true;
        int id = nextId++;
        number[id] = bullet;
        ids[row, col] = id;
        Push(id);
        Resolve();
    }

    /// <summary>Lowest row holding a number, -1 for none: the row the game-over line watches.</summary>
    public int LowestNumberRow()
    {
        for (int r = Rows - 1; r >= 0; r--)
            for (int c = 0; c < Cols; c++)
                if (ids[r, c] != 0 && number[ids[r, c]] != Coin) return r;
        return -1;
    }

    public int NumberAt(int r, int c) => ids[r, c] == 0 ? 0 : number[ids[r, c]];

    private void Push(int id)
    {
        if (tail - head < QueueSize) queue[tail++ % QueueSize] = id;
    }

    private void Resolve()
    {
        while (head < tail)
        {
            int b = queue[head++ % QueueSize];
            if (!Find(b, out int row, out int col) || number[b] == Coin) continue;
            int n = number[b];
            int count = 0, target = b;
            bool side = false;
            if (col >= 1 && Partner(row, col - 1, n)) { Add(ref count, row, col - 1); side = true; }
            if (col <= Cols - 2 && Partner(row, col + 1, n)) { Add(ref count, row, col + 1); side = true; }
            if (row <= Rows - 2 && Partner(row + 1, col, n)) Add(ref count, row + 1, col);
            if (row >= 1 && Partner(row - 1, col, n))
            {
                if (side) Add(ref count, row - 1, col);
                else { Add(ref count, row, col); target = ids[row - 1, col]; }
            }
            if (count == 0) continue;

            for (int g = 0; g < count; g++) ids[groupRows[g], groupCols[g]] = 0;
            int num = number[target] << count;
            number[target] = num;
            Points += num;
            Merges++;
            if (num > Biggest) Biggest = num;
            Push(target);

            for (int g = 0; g < count; g++)
                for (int i = groupRows[g] + 1; i < Rows; i++)
                    if (ids[i, groupCols[g]] != 0) Push(ids[i, groupCols[g]]);
            for (int g = 0; g < count; g++)
            {
                int c = groupCols[g];
                for (int i = groupRows[g]; i < Rows - 1; i++)
                {
                    ids[i, c] = ids[i + 1, c];
                    ids[i + 1, c] = 0;
                }
            }
        }
    }

    private void Add(ref int count, int r, int c)
    {
        groupRows[count] = r;
        groupCols[count] = c;
        count++;
    }

    private bool Partner(int r, int c, int n)
    {
        int id = ids[r, c];
        return id != 0 && number[id] != Coin && number[id] == n;
    }

    private bool Find(int id, out int row, out int col)
    {
        for (row = 0; row < Rows; row++)
            for (col = 0; col < Cols; col++)
                if (ids[row, col] == id) return true;
        row = col = -1;
        return false;
    }
}
