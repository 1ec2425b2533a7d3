using System.Text.Json;
using System.Text.Json.Nodes;
using Upshot.Battle;

namespace Upshot.Autoplay;

/// <summary>What an autoplay run ends with; <see cref="WriteJson"/> writes the report file.</summary>
public sealed class AutoplayReport
{
    public int seed;
    public int turns;
    public int frames;
    public int games;
    /// <summary>Score of the game being played when the run stopped.</summary>
    public int score;
    public int best;
    public int maxBlock;
    public int merges;
    public int coinsCollected;
    /// <summary>Games of the run that were continued after reaching the line.</summary>
    public int continues;
    public string state;
    /// <summary>20 rows of 5 cells: 0 empty, -1 coin, else the number.</summary>
    public int[,] board = new int[BattleCtrl.MaxRowNum, BattleCtrl.ColNum];
    public int bullet;
    public float speed;
    public float boardPos;
    public int warnings;
    public int exceptions;
    /// <summary>Median over the frames without a scene load.</summary>
    public long allocatedBytesPerFrame;
    public double frameMicrosecondsMedian;
    public double frameMicrosecondsP99;
    /// <summary>The run hit its frame cap before its turns were played: its figures describe a cut-short run.</summary>
    public bool stoppedAtFrameCap;
    /// <summary>The bot stopped firing shots with turns still to play, and the run was ended there.</summary>
    public bool stalled;
    /// <summary>The run stopped where it was asked to, with the game in the foreground; not part of the file.</summary>
    public bool heldInForeground;

    public JsonObject ToJson()
    {
        var rows = new JsonArray();
        for (int r = 0; r < board.GetLength(0); r++)
        {
            var row = new JsonArray();
            for (int c = 0; c < board.GetLength(1); c++) row.Add((JsonNode)board[r, c]);
            rows.Add((JsonNode)row);
        }
        return new JsonObject
        {
            ["seed"] = seed,
            ["turns"] = turns,
            ["frames"] = frames,
            ["games"] = games,
            ["score"] = score,
            ["best"] = best,
            ["maxBlock"] = maxBlock,
            ["merges"] = merges,
            ["coinsCollected"] = coinsCollected,
            ["continues"] = continues,
            ["state"] = state,
            ["board"] = rows,
            ["bullet"] = bullet,
            ["warnings"] = warnings,
            ["exceptions"] = exceptions,
            ["allocatedBytesPerFrame"] = allocatedBytesPerFrame,
            ["frameMicroseconds"] = new JsonObject
            {
                ["median"] = Math.Round(frameMicrosecondsMedian, 1),
                ["p99"] = Math.Round(frameMicrosecondsP99, 1),
            },
            // beyond the report's contract: what a restore must bring back besides the board
            ["speed"] = speed,
            ["boardPos"] = boardPos,
            ["stoppedAtFrameCap"] = stoppedAtFrameCap,
            ["stalled"] = stalled,
        };
    }

    /// <summary>Indented, with each board row on a line of its own so the board reads as a picture.</summary>
    public string ToJsonText()
    {
        var text = ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return JoinNumberRows(text);
    }

    /// <summary>
    /// Puts every array of whole numbers on one line, "[1,2,3]", and leaves the rest as written.
    /// A scan of its own rather than a regular expression: the expression engine alone was a tenth
    /// of the shipped program's size.
    /// </summary>
    internal static string JoinNumberRows(string text)
    {
        var joined = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && NumberRowEnd(text, i) is int end and > 0)
            {
                for (int k = i; k <= end; k++)
                    if (!char.IsWhiteSpace(text[k])) joined.Append(text[k]);
                i = end + 1;
                continue;
            }
            joined.Append(text[i++]);
        }
        return joined.ToString();
    }

    /// <summary>Where the array of whole numbers opened at <paramref name="open"/> closes; -1 when it is not one.</summary>
    private static int NumberRowEnd(string text, int open)
    {
        int i = SkipSpace(text, open + 1);
        while (true)
        {
            if (i < text.Length && text[i] == '-') i++;
            int digits = i;
            while (i < text.Length && char.IsDigit(text[i])) i++;
            if (i == digits) return -1;
            if (i < text.Length && text[i] == ',') { i = SkipSpace(text, i + 1); continue; }
            i = SkipSpace(text, i);
            return i < text.Length && text[i] == ']' ? i : -1;
        }
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    /// <summary>Writes the report; a regular file is replaced whole, through a temporary file beside it, a device or FIFO (standard output) written into.</summary>
    public void WriteJson(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Upshot.Engine.FileCheck.WriteReplacing(full, System.Text.Encoding.UTF8.GetBytes(ToJsonText() + "\n"), intoDevice: true);
    }
}
