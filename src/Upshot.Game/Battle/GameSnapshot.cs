using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Upshot.Battle;

/// <summary>
/// The game at the last moment its board was consistent, as the saved-game document describes
/// it. The battle refreshes it after every landing and every chain, which is why it is kept in
/// reusable arrays, and why its text is written through one reused writer: a settled turn is
/// saved at once, and its only garbage is the text the store keeps.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the writer writes into the snapshot's own buffer and holds nothing to release")]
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
    // later members: a document without them restores as it always did
    public const string KeyCongratsThreshold = "congratsThreshold";
    public const string KeyShootSpeed = "shootSpeed";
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
    public int congratsThreshold;
    public float shootSpeed;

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

    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter writer;

    public string ToJsonText()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber(KeyScore, score);
        w.WriteNumber(KeyBoardPos, boardPos);
        w.WriteNumber(KeyBoardMoveDownSpeed, boardMoveDownSpeed);
        w.WriteNumber(KeyCongratsNum, congratsNum);
        w.WriteBoolean(KeyDidUseContinue, didUseContinue);
        w.WriteNumber(KeyCurBulletVal, curBulletVal);
        w.WriteStartArray(KeyBlocks);
        for (int i = 0; i < count; i++)
        {
            w.WriteStartObject();
            w.WriteNumber(KeyRow, rows[i]);
            w.WriteNumber(KeyCol, cols[i]);
            w.WriteBoolean(KeyIsCoin, isCoin[i]);
            w.WriteNumber(KeyCurNumber, numbers[i]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (hasPendingShot)
        {
            w.WriteStartObject(KeyShootedBullet);
            w.WriteNumber(KeyRow, pendingRow);
            w.WriteNumber(KeyCol, pendingCol);
            w.WriteEndObject();
        }
        else w.WriteNull(KeyShootedBullet);
        w.WriteNumber(KeyCongratsThreshold, congratsThreshold);
        w.WriteNumber(KeyShootSpeed, shootSpeed);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
