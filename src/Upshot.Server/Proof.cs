namespace Upshot.Server;

public enum ProofStatus { Proven, Invalid, Unreadable, OtherRulesVersion }

/// <summary>What replaying a record showed, and the hash that names its game for "sent twice counts once".</summary>
public readonly record struct Proof(
    ProofStatus Status, string? Reason, long Score, int Turns, int HighestBlock, ulong Seed, int RulesVersion,
    DateTimeOffset? FinishedAt, byte[] GameHash);

/// <summary>The game's own rules, as the server asks them whether a record is what it claims.</summary>
public interface IRecordProver
{
    /// <summary>The largest record body taken; a larger one is answered 413 unread.</summary>
    int MaxBytes { get; }
    /// <summary>Pure and bounded; never throws.</summary>
    Proof Prove(ReadOnlySpan<byte> json);
}
