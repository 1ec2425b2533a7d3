using System.Security.Cryptography;
using Upshot.Rules.Records;

namespace Upshot.Server;

/// <summary>
/// The game's own verifier. A game is named by the SHA-256 of its record as the game writes it,
/// so a record sent again with other spacing, member order or finishing time is still the same game.
/// </summary>
public sealed class RecordsProver : IRecordProver
{
    public int MaxBytes => GameRecord.MaxBytes;

    /// <summary>The game without its claimed finishing time, which is not proven: the same game can't be sent again dated otherwise.</summary>
    private static byte[] GameHash(GameRecord record)
    {
        var finished = record.FinishedAt;
        record.FinishedAt = null;
        try { return SHA256.HashData(GameRecordJson.Write(record)); }
        finally { record.FinishedAt = finished; }
    }

    public Proof Prove(ReadOnlySpan<byte> json)
    {
        try
        {
            if (!GameRecordJson.TryRead(json, out var record, out string? error))
                return new Proof(ProofStatus.Unreadable, error, 0, 0, 0, 0, 0, null, Array.Empty<byte>());
            var v = RecordVerifier.Verify(record);
            var status = v.Status switch
            {
                VerifyStatus.Valid => ProofStatus.Proven,
                VerifyStatus.OtherRulesVersion => ProofStatus.OtherRulesVersion,
                VerifyStatus.Unreadable => ProofStatus.Unreadable,
                _ => ProofStatus.Invalid,
            };
            string? reason = v.Reason;
            if (status == ProofStatus.Proven && !record.Claimed.Over)
            {
                // a game still in play could go on after its score was taken
                status = ProofStatus.Invalid;
                reason = "the game is not over";
            }
            byte[] hash = status == ProofStatus.Proven ? GameHash(record) : Array.Empty<byte>();
            return new Proof(status, reason, v.Score, v.Turns, v.HighestBlock, v.Seed, v.RulesVersion, v.FinishedAt, hash);
        }
        catch (Exception e)
        {
            return new Proof(ProofStatus.Unreadable, "the record could not be checked: " + e.GetType().Name, 0, 0, 0, 0, 0, null, Array.Empty<byte>());
        }
    }
}
