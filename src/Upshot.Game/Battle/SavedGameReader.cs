using System.Text.Json;
using System.Text.Json.Nodes;

namespace Upshot.Battle;

/// <summary>
/// Reads a stored saved-game text back into a snapshot. The game's own documents always read
/// whole; anything else (a hand-edited or damaged text) keeps what is sound and names each part
/// it dropped, so the restore never writes outside the grid nor puts a piece on screen that
/// the grid does not hold.
/// </summary>
internal static class SavedGameReader
{
    /// <summary>Largest number a block can carry; merges stop growing a block there.</summary>
    public const int MaxBlockNumber = Upshot.Rules.BattleModel.MaxBlockNumber;
    /// <summary>
    /// Rows a board in play can fill with numbers: with the board at its ceiling the game ends once
    /// row 7 reaches the game-over line, so a number below it comes from a document the game did
    /// not write. Only a coin may lie one row lower, under a number in row 7.
    /// </summary>
    public const int MaxRestoredRows = 8;
    public const int MaxBulletNumber = 64;
    public const int MaxCongratsNum = 1000;
    /// <summary>Lowest height of a board still in play: an empty board ends the game there.</summary>
    public const float MinBoardPos = BattleCtrl.GameOverLineY + BattleCtrl.BlockWidth - BattleCtrl.BoardLocalYStart - BattleCtrl.BlockWidth * 0.5f;
    private const float Tolerance = 1e-3f;
    /// <summary>Cells of the board: a document with more block entries cannot be one the game wrote.</summary>
    public const int MaxBlockEntries = BattleCtrl.MaxRowNum * BattleCtrl.ColNum;
    /// <summary>
    /// Far above the longest document the game writes (a full board is a few kilobytes), and low
    /// enough that even a text of one-character values parses into a tree of a few megabytes.
    /// </summary>
    public const int MaxTextLength = 64 * 1024;
    /// <summary>Longest list of dropped parts a warning names before it only counts the rest.</summary>
    public const int MaxSkippedTextLength = 240;
    /// <summary>A key written twice would otherwise throw at its first lookup, long after the parse.</summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false };

    public sealed class Result
    {
        public GameSnapshot snapshot;
        /// <summary>Set when nothing could be restored: why.</summary>
        public string rejected;
        /// <summary>Parts of the document that were dropped or replaced.</summary>
        public readonly List<string> skipped = new();
        public bool hasBoardPos, hasSpeed, hasCongratsThreshold, hasShootSpeed;

        /// <summary>The dropped parts for a warning line, however many there are: the first ones named, the rest counted.</summary>
        public string SkippedText()
        {
            var text = new System.Text.StringBuilder();
            for (int i = 0; i < skipped.Count; i++)
            {
                string part = (i > 0 ? ", " : "") + skipped[i];
                if (text.Length + part.Length > MaxSkippedTextLength)
                    return text.Append(" and ").Append(skipped.Count - i).Append(" more").ToString();
                text.Append(part);
            }
            return text.ToString();
        }
    }

    public static Result Read(string text)
    {
        var result = new Result();
        if (text.Length > MaxTextLength)
        {
            result.rejected = "the text is far longer than any saved game";
            return result;
        }
        JsonNode root;
        try
        {
            if (CountTopLevelBlocks(text) > MaxBlockEntries)
            {
                result.rejected = "more block entries than the board has cells";
                return result;
            }
            root = JsonNode.Parse(text, null, ParseOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a string holding half of a surrogate pair has no UTF-8 form
            result.rejected = "the text is not JSON";
            return result;
        }
        if (root is not JsonObject doc)
        {
            result.rejected = root is null ? "the document is null" : "the document is not an object";
            return result;
        }

        var s = new GameSnapshot();
        result.snapshot = s;
        var skipped = result.skipped;

        if (TryInt(doc, GameSnapshot.KeyScore, out int score) && score >= 0) s.score = score;
        else skipped.Add(GameSnapshot.KeyScore);

        if (TryFloat(doc, GameSnapshot.KeyBoardPos, out float pos)
            && pos >= MinBoardPos - Tolerance && pos <= BattleCtrl.BoardMoveUpMaxY + Tolerance)
        {
            s.boardPos = MathF.Min(pos, BattleCtrl.BoardMoveUpMaxY);
            result.hasBoardPos = true;
        }
        else skipped.Add(GameSnapshot.KeyBoardPos);

        if (TryFloat(doc, GameSnapshot.KeyBoardMoveDownSpeed, out float speed)
            && speed >= BattleCtrl.BoardMoveDownMilestone1Speed - Tolerance
            && speed <= BattleCtrl.BoardMoveDownCongrats2Speed + Tolerance)
        {
            s.boardMoveDownSpeed = speed;
            result.hasSpeed = true;
        }
        else skipped.Add(GameSnapshot.KeyBoardMoveDownSpeed);

        if (TryInt(doc, GameSnapshot.KeyCongratsNum, out int congrats) && congrats >= 0 && congrats <= MaxCongratsNum) s.congratsNum = congrats;
        else skipped.Add(GameSnapshot.KeyCongratsNum);

        if (TryBool(doc, GameSnapshot.KeyDidUseContinue, out bool used)) s.didUseContinue = used;
        else skipped.Add(GameSnapshot.KeyDidUseContinue);

        if (TryInt(doc, GameSnapshot.KeyCurBulletVal, out int bullet))
        {
            // 0 or less means "keep the random bullet", as the game itself reads it
            if (bullet <= 0) s.curBulletVal = 0;
            else if (IsPowerOfTwo(bullet) && bullet >= 2 && bullet <= MaxBulletNumber) s.curBulletVal = bullet;
            else skipped.Add(GameSnapshot.KeyCurBulletVal);
        }
        else skipped.Add(GameSnapshot.KeyCurBulletVal);

        ReadLaterMembers(doc, result);

        var grid = new int[BattleCtrl.MaxRowNum, BattleCtrl.ColNum]; // 0 empty, -1 coin, else the number
        ReadBlocks(doc, grid, skipped);

        int pendingRow = -1, pendingCol = -1;
        var pending = doc[GameSnapshot.KeyShootedBullet];
        if (pending is JsonObject p)
        {
            if (TryInt(p, GameSnapshot.KeyRow, out int r) && TryInt(p, GameSnapshot.KeyCol, out int c)
                && r >= 0 && r < BattleCtrl.MaxRowNum && c >= 0 && c < BattleCtrl.ColNum && grid[r, c] > 0)
            {
                pendingRow = r;
                pendingCol = c;
            }
            else skipped.Add(GameSnapshot.KeyShootedBullet);
        }
        else if (pending is not null) skipped.Add(GameSnapshot.KeyShootedBullet);

        CloseGaps(grid, ref pendingRow, pendingCol, skipped);
        DropRowsBelowPlay(grid, ref pendingRow, ref pendingCol, skipped);

        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
                if (grid[row, col] != 0) s.AddBlock(row, col, grid[row, col] < 0, grid[row, col] < 0 ? 0 : grid[row, col]);
        if (pendingRow >= 0)
        {
            s.hasPendingShot = true;
            s.pendingRow = pendingRow;
            s.pendingCol = pendingCol;
        }
        return result;
    }

    /// <summary>Members older documents lack: absent is no fault, only a wrong value is.</summary>
    private static void ReadLaterMembers(JsonObject doc, Result result)
    {
        var s = result.snapshot;
        if (doc.ContainsKey(GameSnapshot.KeyCongratsThreshold))
        {
            if (TryInt(doc, GameSnapshot.KeyCongratsThreshold, out int threshold)
                && threshold >= BattleCtrl.CongratsStartThreshold && threshold <= MaxBlockNumber && IsPowerOfTwo(threshold))
            {
                s.congratsThreshold = threshold;
                result.hasCongratsThreshold = true;
            }
            else result.skipped.Add(GameSnapshot.KeyCongratsThreshold);
        }
        if (doc.ContainsKey(GameSnapshot.KeyShootSpeed))
        {
            if (TryFloat(doc, GameSnapshot.KeyShootSpeed, out float speed)
                && speed >= BattleCtrl.ShootStartSpeed - Tolerance && speed <= BattleCtrl.ShootMaxSpeed + Tolerance)
            {
                s.shootSpeed = Math.Clamp(speed, BattleCtrl.ShootStartSpeed, BattleCtrl.ShootMaxSpeed);
                result.hasShootSpeed = true;
            }
            else result.skipped.Add(GameSnapshot.KeyShootSpeed);
        }
    }

    private static void ReadBlocks(JsonObject doc, int[,] grid, List<string> skipped)
    {
        var node = doc[GameSnapshot.KeyBlocks];
        if (node is not JsonArray blocks)
        {
            skipped.Add(GameSnapshot.KeyBlocks);
            return;
        }
        bool hasCoin = false;
        for (int i = 0; i < blocks.Count; i++)
        {
            string why = null;
            if (blocks[i] is not JsonObject e) why = "not an object";
            else if (!TryInt(e, GameSnapshot.KeyRow, out int row) || !TryInt(e, GameSnapshot.KeyCol, out int col)) why = "no row or column";
            else if (row < 0 || row >= BattleCtrl.MaxRowNum || col < 0 || col >= BattleCtrl.ColNum) why = "outside the board";
            else if (!TryBool(e, GameSnapshot.KeyIsCoin, out bool coin)) why = "no coin flag";
            else if (grid[row, col] != 0) why = "second entry for its cell";
            else if (coin)
            {
                if (hasCoin) why = "second coin";
                else { grid[row, col] = -1; hasCoin = true; }
            }
            else if (!TryInt(e, GameSnapshot.KeyCurNumber, out int n) || n < 2 || n > MaxBlockNumber || !IsPowerOfTwo(n)) why = "not a power of two";
            else grid[row, col] = n;

            if (why != null) skipped.Add(GameSnapshot.KeyBlocks + "[" + i + "] (" + why + ")");
        }
    }

    /// <summary>
    /// Blocks hang from row 0 without holes: a shot stops at the first free cell, so one under a
    /// hole could never be reached again. Pieces under a hole move up to close it, in order.
    /// </summary>
    private static void CloseGaps(int[,] grid, ref int pendingRow, int pendingCol, List<string> skipped)
    {
        for (int col = 0; col < BattleCtrl.ColNum; col++)
        {
            int next = 0;
            bool moved = false;
            for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            {
                if (grid[row, col] == 0) continue;
                if (row != next)
                {
                    grid[next, col] = grid[row, col];
                    grid[row, col] = 0;
                    if (col == pendingCol && row == pendingRow) pendingRow = next;
                    moved = true;
                }
                next++;
            }
            if (moved) skipped.Add("holes in column " + col + " (pieces moved up)");
        }
    }

    private static void DropRowsBelowPlay(int[,] grid, ref int pendingRow, ref int pendingCol, List<string> skipped)
    {
        bool dropped = false;
        for (int row = MaxRestoredRows; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++)
            {
                if (grid[row, col] == 0) continue;
                // the coin drawn under a shot that ended in the last row: the turn settled (and
                // was saved) before the next frame found the game lost
                if (row == MaxRestoredRows && grid[row, col] < 0 && grid[row - 1, col] > 0) continue;
                grid[row, col] = 0;
                dropped = true;
            }
        if (pendingRow >= MaxRestoredRows) pendingRow = pendingCol = -1;
        if (dropped) skipped.Add("rows " + MaxRestoredRows + " and below (below the game-over line)");
    }

    /// <summary>
    /// Elements of the top-level "blocks" array, counted by a forward read that builds nothing, so
    /// an oversized document is refused before any tree of it exists. Stops counting past the limit.
    /// </summary>
    private static int CountTopLevelBlocks(string text)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 64 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return 0;
        int most = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isBlocks = reader.ValueTextEquals(GameSnapshot.KeyBlocks);
            reader.Read();
            if (isBlocks && reader.TokenType == JsonTokenType.StartArray)
            {
                int count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (++count > MaxBlockEntries) return count;
                    reader.Skip();
                }
                most = Math.Max(most, count);
            }
            else reader.Skip();
        }
        return most;
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    private static bool TryInt(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static bool TryFloat(JsonObject o, string key, out float value)
    {
        value = 0f;
        return o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value) && float.IsFinite(value);
    }

    private static bool TryBool(JsonObject o, string key, out bool value)
    {
        value = false;
        if (o[key] is not JsonValue v) return false;
        var kind = v.GetValueKind();
        if (kind != JsonValueKind.True && kind != JsonValueKind.False) return false;
        value = kind == JsonValueKind.True;
        return true;
    }
}
