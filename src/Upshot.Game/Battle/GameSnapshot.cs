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

    // the names as the writer puts them out, made once: a turn's save checks and converts none of them
    private static readonly JsonEncodedText NameScore = JsonEncodedText.Encode(KeyScore);
    private static readonly JsonEncodedText NameBoardPos = JsonEncodedText.Encode(KeyBoardPos);
    private static readonly JsonEncodedText NameBoardMoveDownSpeed = JsonEncodedText.Encode(KeyBoardMoveDownSpeed);
    private static readonly JsonEncodedText NameCongratsNum = JsonEncodedText.Encode(KeyCongratsNum);
    private static readonly JsonEncodedText NameDidUseContinue = JsonEncodedText.Encode(KeyDidUseContinue);
    private static readonly JsonEncodedText NameCurBulletVal = JsonEncodedText.Encode(KeyCurBulletVal);
    private static readonly JsonEncodedText NameBlocks = JsonEncodedText.Encode(KeyBlocks);
    private static readonly JsonEncodedText NameShootedBullet = JsonEncodedText.Encode(KeyShootedBullet);
    private static readonly JsonEncodedText NameCongratsThreshold = JsonEncodedText.Encode(KeyCongratsThreshold);
    private static readonly JsonEncodedText NameShootSpeed = JsonEncodedText.Encode(KeyShootSpeed);
    private static readonly JsonEncodedText NameRow = JsonEncodedText.Encode(KeyRow);
    private static readonly JsonEncodedText NameCol = JsonEncodedText.Encode(KeyCol);
    private static readonly JsonEncodedText NameIsCoin = JsonEncodedText.Encode(KeyIsCoin);
    private static readonly JsonEncodedText NameCurNumber = JsonEncodedText.Encode(KeyCurNumber);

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
        // the calls below make a well-formed document: the writer need not check each one
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber(NameScore, score);
        w.WriteNumber(NameBoardPos, boardPos);
        w.WriteNumber(NameBoardMoveDownSpeed, boardMoveDownSpeed);
        w.WriteNumber(NameCongratsNum, congratsNum);
        w.WriteBoolean(NameDidUseContinue, didUseContinue);
        w.WriteNumber(NameCurBulletVal, curBulletVal);
        w.WriteStartArray(NameBlocks);
        for (int i = 0; i < count; i++)
        {
            w.WriteStartObject();
            w.WriteNumber(NameRow, rows[i]);
            w.WriteNumber(NameCol, cols[i]);
            w.WriteBoolean(NameIsCoin, isCoin[i]);
            w.WriteNumber(NameCurNumber, numbers[i]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (hasPendingShot)
        {
            w.WriteStartObject(NameShootedBullet);
            w.WriteNumber(NameRow, pendingRow);
            w.WriteNumber(NameCol, pendingCol);
            w.WriteEndObject();
        }
        else w.WriteNull(NameShootedBullet);
        w.WriteNumber(NameCongratsThreshold, congratsThreshold);
        w.WriteNumber(NameShootSpeed, shootSpeed);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
