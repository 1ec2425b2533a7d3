namespace Upshot.Rules.Records;

public enum VerifyStatus
{
    /// <summary>The record replays to exactly what it claims.</summary>
    Valid,
    /// <summary>The record reads, but its replay does not come to what it claims (or an input could not be played).</summary>
    Invalid,
    /// <summary>The bytes are not a record this program can read (<see cref="VerifyResult.Reason"/> says why).</summary>
    Unreadable,
    /// <summary>The record was played under other rules than these: it can be neither proven nor refuted here.</summary>
    OtherRulesVersion,
}

/// <summary>
/// What a check of a record found. <see cref="Score"/>, <see cref="Turns"/>, <see cref="HighestBlock"/>
/// and <see cref="BoardHash"/> are what the replay came to (for a record of other rules, what the
/// record claims; for an unreadable one, zero); <see cref="Claimed"/> is what the record said.
/// </summary>
public readonly record struct VerifyResult(
    VerifyStatus Status,
    string? Reason,
    int Score,
    int Turns,
    int HighestBlock,
    ulong BoardHash,
    int RulesVersion,
    ulong Seed,
    DateTimeOffset? FinishedAt)
{
    public RecordOutcome Claimed { get; init; }
    /// <summary>Ticks the replay ran.</summary>
    public long Ticks { get; init; }
    public bool IsValid => Status == VerifyStatus.Valid;
}

/// <summary>
/// Proves a record by playing it again on the rules model (<see cref="RecordReplay"/>), as fast as
/// the machine allows, and comparing what the game came to with what the record claims. Pure: no
/// file, no clock, no shared state. Bounded for any input: the bytes by
/// <see cref="GameRecord.MaxBytes"/>, the replay by the ticks the record itself claims and by
/// <see cref="GameRecord.MaxTicks"/>, and it stops at the first input that could not be played. Never throws.
/// </summary>
public static class RecordVerifier
{
    public static VerifyResult Verify(ReadOnlySpan<byte> json)
    {
        try
        {
            if (!GameRecordJson.TryRead(json, out var record, out string? error))
                return new VerifyResult(VerifyStatus.Unreadable, error, 0, 0, 0, 0, 0, 0, null);
            return Verify(record);
        }
        catch (Exception e)
        {
            // a server stands on this never throwing: a fault of the replay itself refutes nothing and proves nothing
            return new VerifyResult(VerifyStatus.Unreadable, "the record could not be checked: " + e.GetType().Name, 0, 0, 0, 0, 0, 0, null);
        }
    }

    /// <summary>Checks a record already read (the game checks its own this way).</summary>
    public static VerifyResult Verify(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var claimed = record.Claimed;
        var asClaimed = new VerifyResult(VerifyStatus.Invalid, null, claimed.Score, claimed.Turns, claimed.HighestBlock,
            claimed.BoardHash, record.RulesVersion, record.Seed, record.FinishedAt) { Claimed = claimed };
        if (record.RulesVersion != BattleModel.RulesVersion)
        {
            string when = record.RulesVersion < BattleModel.RulesVersion ? "older" : "newer";
            return asClaimed with
            {
                Status = VerifyStatus.OtherRulesVersion,
                Reason = $"the record was played under rules version {record.RulesVersion} ({when}); these are rules version {BattleModel.RulesVersion}",
            };
        }

        string? refused = CheckShape(record);
        if (refused != null) return asClaimed with { Reason = refused, Score = 0, Turns = 0, HighestBlock = 0, BoardHash = 0 };

        var model = new BattleModel();
        var ending = RecordReplay.Run(model, record, Math.Min(claimed.Ticks, GameRecord.MaxTicks));
        var replayed = asClaimed with
        {
            Score = model.Score,
            Turns = model.Turns,
            HighestBlock = model.HighestBlock,
            BoardHash = model.BoardHash(),
            Ticks = model.Tick,
        };
        string? differs = Compare(ending, model, claimed, record.Inputs);
        return differs == null ? replayed with { Status = VerifyStatus.Valid } : replayed with { Reason = differs };
    }

    /// <summary>What a replay may not even start on: inputs out of order, or a game claimed past its inputs' reach.</summary>
    private static string? CheckShape(GameRecord record)
    {
        var inputs = record.Inputs;
        for (int i = 1; i < inputs.Length; i++)
            if (inputs[i].Tick < inputs[i - 1].Tick)
                return $"input {i} at tick {inputs[i].Tick} comes after input {i - 1} at tick {inputs[i - 1].Tick}";
        long last = inputs.Length == 0 ? 0 : inputs[^1].Tick;
        if (record.Claimed.Ticks < last)
            return $"the record claims to end at tick {record.Claimed.Ticks}, before its last input at tick {last}";
        return null;
    }

    private static string? Compare(in RecordReplay.Ending ending, BattleModel model, in RecordOutcome claimed, GameInput[] inputs)
    {
        if (!ending.AllInputsAccepted)
        {
            int i = ending.FirstRefused;
            return i >= 0 && i < inputs.Length
                ? $"input {i} ({inputs[i].Kind} at tick {inputs[i].Tick}, column {inputs[i].Column}) could not be played then"
                : "the record ends before all its inputs could be played";
        }
        if (model.Score != claimed.Score) return $"the replay scores {model.Score}; the record claims {claimed.Score}";
        if (model.Turns != claimed.Turns) return $"the replay takes {model.Turns} turns; the record claims {claimed.Turns}";
        if (model.HighestBlock != claimed.HighestBlock)
            return $"the replay's highest block is {model.HighestBlock}; the record claims {claimed.HighestBlock}";
        ulong hash = model.BoardHash();
        if (hash != claimed.BoardHash)
            return $"the replay ends on board {GameRecordJson.HashText(hash)}; the record claims {GameRecordJson.HashText(claimed.BoardHash)}";
        if (model.IsOver != claimed.Over)
            return claimed.Over ? $"the replay is still in play at tick {model.Tick}; the record claims the game was lost"
                : $"the replay's game was lost at tick {model.Tick}, before the record's end";
        if (model.Tick != claimed.Ticks) return $"the replay's game was lost at tick {model.Tick}; the record claims {claimed.Ticks}";
        return null;
    }
}
