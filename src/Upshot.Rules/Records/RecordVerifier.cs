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
/// Proves a record by playing it again on the rules model, as fast as the machine allows, and
/// comparing what the game came to with what the record claims. Pure: no file, no clock, no
/// shared state. Bounded for any input: the bytes by <see cref="GameRecord.MaxBytes"/>, the
/// replay by the ticks the record itself claims, by how long a game can last after its last
/// input, and by <see cref="GameRecord.MaxTicks"/>. Never throws.
/// </summary>
public static class RecordVerifier
{
    /// <summary>
    /// The longest a game can go on after an input on the simulation clock. The board's slowest
    /// creep takes it from its ceiling to the line in under a minute; two minutes leave room for
    /// any chain of merges, and a record that claims more than that between two inputs is false.
    /// </summary>
    public const long MaxTicksAfterInput = 120L * BattleModel.TicksPerSecond;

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

        var inputs = record.Inputs;
        long bound = BoundTicks(inputs, claimed.Ticks);
        var outcome = BattleModel.Play(record.Start, inputs, bound);
        var replayed = asClaimed with
        {
            Score = outcome.Score,
            Turns = outcome.Turns,
            HighestBlock = outcome.HighestBlock,
            BoardHash = outcome.BoardHash,
            Ticks = outcome.Ticks,
        };
        string? differs = Compare(outcome, claimed, inputs);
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
        if (record.Claimed.Ticks - last > MaxTicksAfterInput)
            return $"the record claims {record.Claimed.Ticks - last} ticks after its last input; no game lasts more than {MaxTicksAfterInput}";
        return null;
    }

    /// <summary>
    /// The replay runs to the tick the record claims to end at, and never past what its inputs
    /// can reach or the hard cap. A false claim of length is then simply a different outcome.
    /// </summary>
    private static long BoundTicks(ReadOnlySpan<GameInput> inputs, long claimedTicks)
    {
        long reach = (inputs.Length + 1L) * MaxTicksAfterInput;
        return Math.Min(Math.Min(claimedTicks, reach), GameRecord.MaxTicks);
    }

    private static string? Compare(in ReplayOutcome outcome, in RecordOutcome claimed, ReadOnlySpan<GameInput> inputs)
    {
        if (!outcome.AllInputsAccepted)
        {
            int i = outcome.FirstRefused;
            return i >= 0 && i < inputs.Length
                ? $"input {i} ({inputs[i].Kind} at tick {inputs[i].Tick}, column {inputs[i].Column}) could not be played then"
                : "an input could not be played";
        }
        if (outcome.Score != claimed.Score) return $"the replay scores {outcome.Score}; the record claims {claimed.Score}";
        if (outcome.Turns != claimed.Turns) return $"the replay takes {outcome.Turns} turns; the record claims {claimed.Turns}";
        if (outcome.HighestBlock != claimed.HighestBlock)
            return $"the replay's highest block is {outcome.HighestBlock}; the record claims {claimed.HighestBlock}";
        if (outcome.BoardHash != claimed.BoardHash)
            return $"the replay ends on board {GameRecordJson.HashText(outcome.BoardHash)}; the record claims {GameRecordJson.HashText(claimed.BoardHash)}";
        if (outcome.IsOver != claimed.Over)
            return claimed.Over ? $"the replay is still in play at tick {outcome.Ticks}; the record claims the game was lost"
                : "the replay's game was lost before the record's end";
        if (outcome.Ticks != claimed.Ticks) return $"the replay ends at tick {outcome.Ticks}; the record claims {claimed.Ticks}";
        return null;
    }
}
