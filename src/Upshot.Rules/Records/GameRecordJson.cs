using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Upshot.Rules.Records;

/// <summary>
/// The record's file format (docs/RECORDS.md): one JSON object, read with a forward reader that
/// builds no tree, so a record of any shape costs at most its own size to look at. Anything past
/// <see cref="GameRecord.MaxBytes"/>, nested deeper than <see cref="MaxDepth"/>, or with more than
/// <see cref="GameRecord.MaxInputs"/> inputs is refused with one line before more of it is read.
/// </summary>
public static class GameRecordJson
{
    /// <summary>What the "format" member holds: a file of another kind is refused at once.</summary>
    public const string FormatName = "upshot-record";

    /// <summary>Nesting a record may reach (the record itself counts one, an input three); members added later stay within it.</summary>
    public const int MaxDepth = 8;

    private const string KeyFormat = "format", KeyFormatVersion = "formatVersion", KeyRulesVersion = "rulesVersion",
        KeySeed = "seed", KeyStart = "start", KeyInputs = "inputs", KeyClaimed = "claimed", KeyFinishedAt = "finishedAt";
    private const string KeyScore = "score", KeyTurns = "turns", KeyHighestBlock = "highestBlock", KeyBoardHash = "boardHash",
        KeyTicks = "ticks", KeyOver = "over";

    private const string KindFire = "fire", KindContinue = "continue", KindReward = "reward", KindBegin = "begin", KindRestore = "restore";

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    // ----- writing -----

    /// <summary>The record as the file holds it (UTF-8 JSON).</summary>
    public static byte[] Write(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(256 + record.Inputs.Length * 16);
        Write(buffer, record.RulesVersion, record.Start, record.Inputs, record.Claimed, record.FinishedAt);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes a record straight from a game's inputs, with no copy of them: the game keeps its
    /// record in progress so. A record past <see cref="GameRecord.MaxInputs"/> is not written
    /// (<see cref="ArgumentOutOfRangeException"/>); ask <see cref="Fits"/> first.
    /// </summary>
    public static void Write(IBufferWriter<byte> output, int rulesVersion, in GameStart start, ReadOnlySpan<GameInput> inputs,
        in RecordOutcome claimed, DateTimeOffset? finishedAt)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!Fits(inputs.Length)) throw new ArgumentOutOfRangeException(nameof(inputs), inputs.Length, $"a record holds at most {GameRecord.MaxInputs} inputs");
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = false });
        w.WriteStartObject();
        w.WriteString(KeyFormat, FormatName);
        w.WriteNumber(KeyFormatVersion, GameRecord.CurrentFormatVersion);
        w.WriteNumber(KeyRulesVersion, rulesVersion);
        w.WriteString(KeySeed, start.Seed.ToString(CultureInfo.InvariantCulture));
        w.WritePropertyName(KeyStart);
        GameStartJson.Write(w, start);
        w.WriteStartArray(KeyInputs);
        foreach (ref readonly var input in inputs)
        {
            w.WriteStartArray();
            w.WriteNumberValue(input.Tick);
            w.WriteStringValue(KindName(input.Kind));
            w.WriteNumberValue(input.Column);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteStartObject(KeyClaimed);
        w.WriteNumber(KeyScore, claimed.Score);
        w.WriteNumber(KeyTurns, claimed.Turns);
        w.WriteNumber(KeyHighestBlock, claimed.HighestBlock);
        w.WriteString(KeyBoardHash, HashText(claimed.BoardHash));
        w.WriteNumber(KeyTicks, claimed.Ticks);
        w.WriteBoolean(KeyOver, claimed.Over);
        w.WriteEndObject();
        if (finishedAt is { } at) w.WriteString(KeyFinishedAt, TimeText(at));
        else w.WriteNull(KeyFinishedAt);
        w.WriteEndObject();
    }

    /// <summary>
    /// The board hash of docs/RECORDS.md over cells given row 0 first, columns 0 to 4 within a row
    /// (0 empty, -1 a coin, else the number): for a board held elsewhere than in a model, such as
    /// the one the battle shows. The same as <see cref="BattleModel.BoardHash"/> for the same cells.
    /// </summary>
    public static ulong HashCells(ReadOnlySpan<int> cells)
    {
        ulong h = 14695981039346656037UL;
        foreach (int cell in cells)
        {
            uint v = (uint)cell;
            for (int b = 0; b < 4; b++)
            {
                h ^= (v >> (8 * b)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>A moment as records and reports write it: UTC to the millisecond, such as 2027-01-03T13:30:00.250Z.</summary>
    public static string TimeText(DateTimeOffset at) => at.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A record of this many inputs can be written and read.</summary>
    public static bool Fits(int inputCount) => inputCount <= GameRecord.MaxInputs;

    /// <summary>The board hash as records and reports write it: sixteen lower-case hexadecimal digits.</summary>
    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    private static string KindName(InputKind kind) => kind switch
    {
        InputKind.Fire => KindFire,
        InputKind.Continue => KindContinue,
        InputKind.Reward => KindReward,
        InputKind.Begin => KindBegin,
        InputKind.Restore => KindRestore,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an input a record knows"),
    };

    // ----- reading -----

    /// <summary>
    /// Reads a record; false with one line saying what is wrong when the bytes are not a record
    /// this code can read (too long, not JSON, nested too deep, a member missing, twice or of the
    /// wrong kind, a number out of range, a newer format). Never throws.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, [NotNullWhen(true)] out GameRecord? record, [NotNullWhen(false)] out string? error)
    {
        record = null;
        if (json.Length > GameRecord.MaxBytes)
        {
            error = $"the record is {json.Length:N0} bytes; a record is at most {GameRecord.MaxBytes:N0} bytes";
            return false;
        }
        if (json.IsEmpty)
        {
            error = "the record is empty";
            return false;
        }
        try
        {
            var reader = new Utf8JsonReader(json, isFinalBlock: true, new JsonReaderState(ReaderOptions));
            var parsed = new GameRecord();
            error = ReadRecord(ref reader, parsed);
            if (error != null) return false;
            record = parsed;
            return true;
        }
        catch (JsonException e)
        {
            // the reader names its depth limit so; every other refusal is of the text itself (a file cut short among them)
            error = e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                ? $"the record is nested deeper than {MaxDepth} levels"
                : $"the record is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); it may have been cut short";
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            // the reader's own refusals of what a record never holds
            error = "the record could not be read: " + OneLine(e.Message);
            return false;
        }
    }

    [Flags]
    private enum Seen
    {
        None = 0, Format = 1, FormatVersion = 2, RulesVersion = 4, Seed = 8, Start = 16, Inputs = 32, Claimed = 64, FinishedAt = 128,
        Required = Format | FormatVersion | RulesVersion | Seed | Start | Inputs | Claimed,
    }

    private static string? ReadRecord(ref Utf8JsonReader r, GameRecord record)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "the record is not a JSON object";
        var seen = Seen.None;
        ulong seed = 0;
        int best = 0;
        while (true)
        {
            if (NextMember(ref r, out string? name) is { } cut) return cut;
            if (name == null) break;
            var member = name switch
            {
                KeyFormat => Seen.Format,
                KeyFormatVersion => Seen.FormatVersion,
                KeyRulesVersion => Seen.RulesVersion,
                KeySeed => Seen.Seed,
                KeyStart => Seen.Start,
                KeyInputs => Seen.Inputs,
                KeyClaimed => Seen.Claimed,
                KeyFinishedAt => Seen.FinishedAt,
                _ => Seen.None,
            };
            if (member == Seen.None)
            {
                // a later writer's addition: stepped over, within the depth the reader allows
                r.Skip();
                continue;
            }
            if ((seen & member) != 0) return $"\"{name}\" appears twice";
            seen |= member;
            string? problem = member switch
            {
                Seen.Format => r.TokenType == JsonTokenType.String && r.ValueTextEquals(FormatName) ? null
                    : $"\"{KeyFormat}\" is not \"{FormatName}\": this is not a game record",
                Seen.FormatVersion => ReadFormatVersion(ref r, out record.FormatVersion),
                Seen.RulesVersion => ReadInt(ref r, KeyRulesVersion, 1, int.MaxValue, out record.RulesVersion),
                Seen.Seed => ReadSeed(ref r, out seed),
                Seen.Start => GameStartJson.TryRead(ref r, out best, out string? startProblem) ? null : startProblem,
                Seen.Inputs => ReadInputs(ref r, out record.Inputs),
                Seen.Claimed => ReadClaimed(ref r, out record.Claimed),
                Seen.FinishedAt => ReadFinishedAt(ref r, out record.FinishedAt),
                _ => null,
            };
            if (problem != null) return problem;
        }
        if (r.Read()) return "the record has more after its closing brace";
        if ((seen & Seen.Required) != Seen.Required) return $"\"{FirstMissing(seen)}\" is missing";
        record.Start = GameStart.Fresh(seed, best);
        return null;
    }

    private static string FirstMissing(Seen seen)
    {
        if ((seen & Seen.Format) == 0) return KeyFormat;
        if ((seen & Seen.FormatVersion) == 0) return KeyFormatVersion;
        if ((seen & Seen.RulesVersion) == 0) return KeyRulesVersion;
        if ((seen & Seen.Seed) == 0) return KeySeed;
        if ((seen & Seen.Start) == 0) return KeyStart;
        if ((seen & Seen.Inputs) == 0) return KeyInputs;
        return KeyClaimed;
    }

    internal const string EndsEarly = "the record ends early";

    /// <summary>Steps to the next member of an object and onto its value: the name, or null at the object's end; a problem when the text stops first.</summary>
    internal static string? NextMember(ref Utf8JsonReader r, out string? name)
    {
        name = null;
        if (!r.Read()) return EndsEarly;
        if (r.TokenType == JsonTokenType.EndObject) return null;
        name = r.GetString()!;
        return r.Read() ? null : EndsEarly;
    }

    private static string? ReadFormatVersion(ref Utf8JsonReader r, out int version)
    {
        string? problem = ReadInt(ref r, KeyFormatVersion, 1, int.MaxValue, out version);
        if (problem != null) return problem;
        return version > GameRecord.CurrentFormatVersion
            ? $"the record is of format version {version}; this program reads up to version {GameRecord.CurrentFormatVersion}"
            : null;
    }

    internal static string? ReadInt(ref Utf8JsonReader r, string name, int min, int max, out int value)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out value) || value < min || value > max)
            return $"\"{name}\" is not a whole number from {min} to {max}";
        return null;
    }

    private static string? ReadLong(ref Utf8JsonReader r, string name, long min, long max, out long value)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out value) || value < min || value > max)
            return $"\"{name}\" is not a whole number from {min} to {max}";
        return null;
    }

    internal static string? ReadBool(ref Utf8JsonReader r, string name, out bool value)
    {
        value = r.TokenType == JsonTokenType.True;
        return r.TokenType is JsonTokenType.True or JsonTokenType.False ? null : $"\"{name}\" is not true or false";
    }

    private static string? ReadSeed(ref Utf8JsonReader r, out ulong seed)
    {
        seed = 0;
        // decimal digits in a string: a 64-bit seed survives readers whose numbers are doubles
        if (r.TokenType != JsonTokenType.String || r.ValueSpan.Length is 0 or > 20 || r.ValueIsEscaped)
            return $"\"{KeySeed}\" is not a string of decimal digits";
        foreach (byte b in r.ValueSpan)
            if (b < (byte)'0' || b > (byte)'9') return $"\"{KeySeed}\" is not a string of decimal digits";
        return ulong.TryParse(r.ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out seed) ? null
            : $"\"{KeySeed}\" is larger than 18446744073709551615";
    }

    private static string? ReadInputs(ref Utf8JsonReader r, out GameInput[] inputs)
    {
        inputs = Array.Empty<GameInput>();
        if (r.TokenType != JsonTokenType.StartArray) return $"\"{KeyInputs}\" is not an array";
        // grown as read: a short file never makes a large array, whatever it claims
        var list = new List<GameInput>(64);
        while (true)
        {
            if (!r.Read()) return EndsEarly;
            if (r.TokenType == JsonTokenType.EndArray) break;
            if (list.Count == GameRecord.MaxInputs) return $"the record has more than {GameRecord.MaxInputs:N0} inputs";
            int index = list.Count;
            if (r.TokenType != JsonTokenType.StartArray) return $"input {index} is not an array [tick, kind, column]";
            if (!r.Read()) return EndsEarly;
            if (ReadLong(ref r, "tick", 0, GameRecord.MaxTicks, out long tick) != null)
                return $"input {index}: the tick is not a whole number from 0 to {GameRecord.MaxTicks}";
            if (!r.Read()) return EndsEarly;
            if (!TryKind(ref r, out var kind)) return $"input {index}: the kind is not \"{KindBegin}\", \"{KindFire}\", \"{KindContinue}\", \"{KindReward}\" or \"{KindRestore}\"";
            if (!r.Read()) return EndsEarly;
            if (ReadInt(ref r, "column", int.MinValue, int.MaxValue, out int column) != null)
                return $"input {index}: the column is not a whole number";
            if (!r.Read()) return EndsEarly;
            if (r.TokenType != JsonTokenType.EndArray) return $"input {index} has more than three values";
            list.Add(new GameInput(tick, kind, column));
        }
        inputs = list.ToArray();
        return null;
    }

    private static bool TryKind(ref Utf8JsonReader r, out InputKind kind)
    {
        kind = InputKind.Fire;
        if (r.TokenType != JsonTokenType.String) return false;
        if (r.ValueTextEquals(KindFire)) kind = InputKind.Fire;
        else if (r.ValueTextEquals(KindContinue)) kind = InputKind.Continue;
        else if (r.ValueTextEquals(KindReward)) kind = InputKind.Reward;
        else if (r.ValueTextEquals(KindBegin)) kind = InputKind.Begin;
        else if (r.ValueTextEquals(KindRestore)) kind = InputKind.Restore;
        else return false;
        return true;
    }

    [Flags]
    private enum SeenClaim { None = 0, Score = 1, Turns = 2, HighestBlock = 4, BoardHash = 8, Ticks = 16, Over = 32, All = 63 }

    private static string? ReadClaimed(ref Utf8JsonReader r, out RecordOutcome claimed)
    {
        claimed = default;
        if (r.TokenType != JsonTokenType.StartObject) return $"\"{KeyClaimed}\" is not an object";
        int score = 0, turns = 0, highest = 0;
        long ticks = 0;
        ulong hash = 0;
        bool over = false;
        var seen = SeenClaim.None;
        while (true)
        {
            if (NextMember(ref r, out string? name) is { } cut) return cut;
            if (name == null) break;
            var member = name switch
            {
                KeyScore => SeenClaim.Score,
                KeyTurns => SeenClaim.Turns,
                KeyHighestBlock => SeenClaim.HighestBlock,
                KeyBoardHash => SeenClaim.BoardHash,
                KeyTicks => SeenClaim.Ticks,
                KeyOver => SeenClaim.Over,
                _ => SeenClaim.None,
            };
            if (member == SeenClaim.None)
            {
                r.Skip();
                continue;
            }
            if ((seen & member) != 0) return $"\"{KeyClaimed}.{name}\" appears twice";
            seen |= member;
            string? problem = member switch
            {
                SeenClaim.Score => ReadInt(ref r, KeyClaimed + "." + KeyScore, 0, int.MaxValue, out score),
                SeenClaim.Turns => ReadInt(ref r, KeyClaimed + "." + KeyTurns, 0, int.MaxValue, out turns),
                SeenClaim.HighestBlock => ReadInt(ref r, KeyClaimed + "." + KeyHighestBlock, 0, int.MaxValue, out highest),
                SeenClaim.BoardHash => ReadHash(ref r, out hash),
                SeenClaim.Ticks => ReadLong(ref r, KeyClaimed + "." + KeyTicks, 0, GameRecord.MaxTicks, out ticks),
                _ => ReadBool(ref r, KeyClaimed + "." + KeyOver, out over),
            };
            if (problem != null) return problem;
        }
        if (seen != SeenClaim.All)
        {
            string missing = (seen & SeenClaim.Score) == 0 ? KeyScore : (seen & SeenClaim.Turns) == 0 ? KeyTurns
                : (seen & SeenClaim.HighestBlock) == 0 ? KeyHighestBlock : (seen & SeenClaim.BoardHash) == 0 ? KeyBoardHash
                : (seen & SeenClaim.Ticks) == 0 ? KeyTicks : KeyOver;
            return $"\"{KeyClaimed}.{missing}\" is missing";
        }
        claimed = new RecordOutcome(score, turns, highest, hash, ticks, over);
        return null;
    }

    private static string? ReadHash(ref Utf8JsonReader r, out ulong hash)
    {
        hash = 0;
        if (r.TokenType != JsonTokenType.String || r.ValueIsEscaped || r.ValueSpan.Length != 16
            || !ulong.TryParse(r.ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out hash))
            return $"\"{KeyClaimed}.{KeyBoardHash}\" is not sixteen hexadecimal digits";
        return null;
    }

    private static string? ReadFinishedAt(ref Utf8JsonReader r, out DateTimeOffset? at)
    {
        at = null;
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String || r.ValueSpan.Length > 40 || !r.TryGetDateTimeOffset(out var when))
            return $"\"{KeyFinishedAt}\" is not a date and time such as 2027-01-03T13:30:00Z, nor null";
        at = when.ToUniversalTime();
        return null;
    }

    private static string OneLine(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, 120));
        foreach (char c in text)
        {
            if (b.Length == 120) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        return b.ToString();
    }
}
