using System.Text.Json;

namespace Upshot.Rules.Records;

/// <summary>
/// The record's "start" member: the state a game began in, apart from its seed (which the record
/// holds beside it as a string of digits).
/// </summary>
internal static class GameStartJson
{
    private const string KeyBestScore = "bestScore";

    public static void Write(Utf8JsonWriter w, in GameStart start)
    {
        w.WriteStartObject();
        w.WriteNumber(KeyBestScore, start.BestScore);
        w.WriteEndObject();
    }

    public static GameStart WithSeed(in GameStart start, ulong seed) => start with { Seed = seed };

    public static bool TryRead(ref Utf8JsonReader r, out GameStart start, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        start = default;
        problem = null;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem = "\"start\" is not an object";
            return false;
        }
        int best = 0;
        bool hasBest = false;
        while (true)
        {
            if (!r.Read()) { problem = "the record ends early"; return false; }
            if (r.TokenType == JsonTokenType.EndObject) break;
            string name = r.GetString()!;
            if (!r.Read()) { problem = "the record ends early"; return false; }
            if (name == KeyBestScore)
            {
                if (hasBest) { problem = "\"start.bestScore\" appears twice"; return false; }
                hasBest = true;
                problem = GameRecordJson.ReadInt(ref r, "start." + KeyBestScore, 0, int.MaxValue, out best);
                if (problem != null) return false;
            }
            else r.Skip();
        }
        if (!hasBest) { problem = "\"start.bestScore\" is missing"; return false; }
        start = new GameStart(0, best);
        return true;
    }
}
