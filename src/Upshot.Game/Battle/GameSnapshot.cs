using System.Globalization;

namespace Upshot.Battle;

/// <summary>
/// The game at the last moment its board was consistent, as the saved-game document describes
/// it. The battle refreshes it after every landing and every chain, which is why it is kept in
/// reusable arrays, and why its text is written into one reused buffer: a settled turn is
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

    // the document's text, reused: a turn's save makes no garbage but the string the store keeps
    private char[] text = new char[4096];
    private int at;

    /// <summary>
    /// The document in the form a JSON writer gives it with no spaces (the keys in this order,
    /// numbers in their shortest round-trip form), written by hand: a settled turn saves at once,
    /// and a general writer's checks and conversions were most of its cost.
    /// </summary>
    public string ToJsonText()
    {
        at = 0;
        Put("{\"" + KeyScore + "\":"); Num(score);
        Put(",\"" + KeyBoardPos + "\":"); Num(boardPos);
        Put(",\"" + KeyBoardMoveDownSpeed + "\":"); Num(boardMoveDownSpeed);
        Put(",\"" + KeyCongratsNum + "\":"); Num(congratsNum);
        Put(",\"" + KeyDidUseContinue + "\":"); Put(didUseContinue ? "true" : "false");
        Put(",\"" + KeyCurBulletVal + "\":"); Num(curBulletVal);
        Put(",\"" + KeyBlocks + "\":[");
        for (int i = 0; i < count; i++)
        {
            Put(i == 0 ? "{\"" + KeyRow + "\":" : ",{\"" + KeyRow + "\":"); Num(rows[i]);
            Put(",\"" + KeyCol + "\":"); Num(cols[i]);
            Put(",\"" + KeyIsCoin + "\":"); Put(isCoin[i] ? "true" : "false");
            Put(",\"" + KeyCurNumber + "\":"); Num(numbers[i]);
            Put("}");
        }
        Put("],\"" + KeyShootedBullet + "\":");
        if (hasPendingShot)
        {
            Put("{\"" + KeyRow + "\":"); Num(pendingRow);
            Put(",\"" + KeyCol + "\":"); Num(pendingCol);
            Put("}");
        }
        else Put("null");
        Put(",\"" + KeyCongratsThreshold + "\":"); Num(congratsThreshold);
        Put(",\"" + KeyShootSpeed + "\":"); Num(shootSpeed);
        Put("}");
        return new string(text, 0, at);
    }

    private void Room(int more)
    {
        if (at + more > text.Length) Array.Resize(ref text, Math.Max(text.Length * 2, at + more));
    }

    private void Put(string part)
    {
        Room(part.Length);
        part.CopyTo(0, text, at, part.Length);
        at += part.Length;
    }

    private void Num(int value)
    {
        Room(11);
        value.TryFormat(text.AsSpan(at), out int n, default, CultureInfo.InvariantCulture);
        at += n;
    }

    private void Num(float value)
    {
        // JSON has no word for these: the document is refused as a JSON writer refuses it
        if (!float.IsFinite(value)) throw new ArgumentException($"{value} cannot be written in JSON", nameof(value));
        Room(16);
        value.TryFormat(text.AsSpan(at), out int n, default, CultureInfo.InvariantCulture);
        at += n;
    }
}
