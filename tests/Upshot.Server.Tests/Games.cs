using Upshot.Rules.Records;

namespace Upshot.Server.Tests;

/// <summary>Real games for the server to prove: a seeded player fires into random columns on the rules model until the board reaches the line.</summary>
internal static class Games
{
    private static readonly Lazy<string?> missing = new(() =>
    {
        try { Play(1, DateTimeOffset.UtcNow); return null; }
        catch (NotImplementedException) { return "the rules model cannot play a game yet"; }
    });

    /// <summary>Skips the test, saying why, while the rules model cannot play.</summary>
    public static void SkipUnlessPlayable() => Skip.If(missing.Value != null, missing.Value);

    private static readonly Dictionary<ulong, GameRecord> played = new();

    public static GameRecord Record(ulong seed, DateTimeOffset finished)
    {
        GameRecord r;
        lock (played)
        {
            if (!played.TryGetValue(seed, out var known)) played[seed] = known = PlayOut(seed);
            r = known;
        }
        return new GameRecord { Start = r.Start, Inputs = r.Inputs, Claimed = r.Claimed, RulesVersion = r.RulesVersion, FinishedAt = finished };
    }

    public static byte[] Play(ulong seed, DateTimeOffset finished) => GameRecordJson.Write(Record(seed, finished));

    private static GameRecord PlayOut(ulong seed) => RandomPlayer.PlayOut(seed);
}
