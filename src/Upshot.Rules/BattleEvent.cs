namespace Upshot.Rules;

/// <summary>
/// What happened in a step, in the order it happened: what the animated battle shows. An applied
/// input makes no event (its caller knows what it applied), but for a start or a restore, which
/// begin a restored shot's merges (and may settle its turn) at once.
/// </summary>
public enum BattleEventKind
{
    /// <summary>A bullet left for (Row, Col) carrying Number; its flight lasts Ticks. A new bullet waits.</summary>
    Fired,
    /// <summary>A release beside the columns or into a full one: no shot, the turn ends.</summary>
    FiredNothing,
    /// <summary>The shot landed in (Row, Col) with Number; Value 1 when it took a coin there.</summary>
    Landed,
    /// <summary>The merge group (see <see cref="BattleModel.EventGroup"/>) starts sliding onto (Row, Col); it lasts Ticks.</summary>
    MergeStarted,
    /// <summary>(Row, Col) now carries Number, which was added to the score; Value 1 when the score became a new best.</summary>
    Merged,
    /// <summary>The cells under the merge group's holes start sliding up; it lasts Ticks.</summary>
    ShiftStarted,
    /// <summary>The holes closed: each column of the group moved up one row under its hole.</summary>
    Shifted,
    /// <summary>The turn settled; Value 1 when a congratulation is shown for a block of Number.</summary>
    TurnSettled,
    /// <summary>A block of Number reached the next congratulation; Value 1 when the creep got faster.</summary>
    Congrats,
    /// <summary>A coin appeared in (Row, Col).</summary>
    CoinPlaced,
    /// <summary>The lowest block reached the line.</summary>
    GameOver,
    /// <summary>Value queued blocks were no longer on the board when their turn came: normal in a chain, a block queued twice may have been absorbed in between.</summary>
    QueuedGone,
}

/// <summary>One event of a step.</summary>
public readonly record struct BattleEvent(BattleEventKind Kind, int Row, int Col, int Number, int Value, int Ticks, int GroupAt = 0, int GroupCount = 0);

/// <summary>A cell of the board: row 0 at the top.</summary>
public readonly record struct GridCell(int Row, int Col);
