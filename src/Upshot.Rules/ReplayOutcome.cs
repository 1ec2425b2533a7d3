namespace Upshot.Rules;

/// <summary>What replaying a game's inputs came to.</summary>
public readonly record struct ReplayOutcome(
    bool AllInputsAccepted,
    int AcceptedInputs,
    /// <summary>Index of the first input refused, or -1.</summary>
    int FirstRefused,
    long Ticks,
    int Score,
    int Turns,
    int HighestBlock,
    bool IsOver,
    ulong BoardHash,
    int RulesVersion);
