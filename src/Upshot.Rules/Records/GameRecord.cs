namespace Upshot.Rules.Records;

/// <summary>
/// What a game's record claims it came to: read from the record, and what a replay is held to.
/// <see cref="Ticks"/> is the tick at which the record ends on the simulation clock: for a lost
/// game the tick just after the step that showed the loss (the model's GameOver event,
/// <see cref="RecordReplay.ShowsLoss"/>), otherwise the tick it was stopped at;
/// <see cref="Over"/> tells a finished game (lost at the line) from one stopped while still in
/// play (left for a new one, an autoplay that ran out of turns, a game in progress).
/// </summary>
public readonly record struct RecordOutcome(int Score, int Turns, int HighestBlock, ulong BoardHash, long Ticks, bool Over);

/// <summary>
/// The record of one game: everything needed to play it again exactly (the rules version, the
/// seed and the starting state, every input stamped with its simulation tick) and what it claims
/// to have come to. Records are written and read as JSON by <see cref="GameRecordJson"/>; a
/// record is checked by replaying it (<see cref="RecordVerifier"/>), never by trusting its claims.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The version of the file format this code writes, and the newest it reads.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>The largest record file read or written, in bytes (1 MiB): a record past it is refused whole.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The most inputs one record holds: over three hours of play at the fastest a player can shoot.</summary>
    public const int MaxInputs = 40_000;

    /// <summary>
    /// The longest game a record may claim on the simulation clock: twelve hours of play. A replay
    /// never runs past it, whatever the record says.
    /// </summary>
    public const long MaxTicks = 12L * 3600 * BattleModel.TicksPerSecond;

    public int FormatVersion = CurrentFormatVersion;
    public int RulesVersion = BattleModel.RulesVersion;
    public GameStart Start;
    /// <summary>Every input of the game in the order played, ticks never going back.</summary>
    public GameInput[] Inputs = Array.Empty<GameInput>();
    public RecordOutcome Claimed;
    /// <summary>When the game ended (UTC); null for a game still in progress.</summary>
    public DateTimeOffset? FinishedAt;

    public ulong Seed => Start.Seed;
}
