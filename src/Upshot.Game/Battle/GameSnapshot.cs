using System.Text.Json.Nodes;

namespace Upshot.Battle;

/// <summary>
/// The game at the last moment its board was consistent, as the saved-game document describes
/// it. The battle refreshes it after every landing and every chain, which is why it is kept in
/// reusable arrays: the JSON document is only built when the application actually goes to the
/// background.
/// </summary>
internal sealed class GameSnapshot
{
    public const string KeyScore = "score";
    public const string KeyBoardPos = "boardPos";
    public const string KeyBoardMoveDownSpeed = "boardMoveDownSpeed";
    public const string KeyCongratsNum = "congratsNum";
    public const string KeyDidUseContinue = "didUseContinue";
    public const string KeyCurBulletVal = "curBulletVal";
    public const string KeyBlocks = "blocks";
    public const string KeyShootedBullet = "shootedBullet";
    public const string KeyRow = "row";
    public const string KeyCol = "col";
    public const string KeyIsCoin = "isCoin";
    public const string KeyCurNumber = "curNumber";

    private const int Capacity = BattleCtrl.MaxRowNum * BattleCtrl.ColNum;

    public int score;
    public float boardPos;
    public float boardMoveDownSpeed;
    public int congratsNum;
    public bool didUseContinue;
    public int curBulletVal;

    /// <summary>Occupied cells in board order: row 0 first, columns 0 to 4 within a row.</summary>
    public int count;
    public readonly int[] rows = new int[Capacity];
    public readonly int[] cols = new int[Capacity];
    public readonly bool[] isCoin = new bool[Capacity];
    public readonly int[] numbers = new int[Capacity];

    /// <summary>The landing cell of a shot whose merges are still to come.</summary>
    public bool hasPendingShot;
    public int pendingRow, pendingCol;

    public void ClearBlocks() => count = 0;

    public void AddBlock(int row, int col, bool coin, int number)
    {
        if (count == Capacity) return;
        rows[count] = row;
        cols[count] = col;
        isCoin[count] = coin;
        numbers[count] = number;
        count++;
    }

    public JsonObject ToJson()
    {
        var blocks = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            blocks.Add((JsonNode)new JsonObject
            {
                [KeyRow] = rows[i],
                [KeyCol] = cols[i],
                [KeyIsCoin] = isCoin[i],
                [KeyCurNumber] = numbers[i],
            });
        }
        return new JsonObject
        {
            [KeyScore] = score,
            [KeyBoardPos] = boardPos,
            [KeyBoardMoveDownSpeed] = boardMoveDownSpeed,
            [KeyCongratsNum] = congratsNum,
            [KeyDidUseContinue] = didUseContinue,
            [KeyCurBulletVal] = curBulletVal,
            [KeyBlocks] = blocks,
            [KeyShootedBullet] = hasPendingShot ? new JsonObject { [KeyRow] = pendingRow, [KeyCol] = pendingCol } : null,
        };
    }

    public string ToJsonText() => ToJson().ToJsonString();
}
