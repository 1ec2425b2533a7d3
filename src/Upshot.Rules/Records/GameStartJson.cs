using System.Text.Json;

namespace Upshot.Rules.Records;

/// <summary>
/// The record's "start" member: the state a game began in, apart from its seed (which the record
/// holds beside it as a string of digits). A record always begins with a fresh game, so the
/// start is the best score stored then, which sets the first creep speed; a game carried on from
/// a saved one keeps the record it began with.
/// </summary>
internal static class GameStartJson
{
    private const string KeyBest = "best";

    public static void Write(Utf8JsonWriter w, in GameStart start)
    {
        if (start.IsRestored) throw new ArgumentException("a record begins with a fresh game, not a restored one", nameof(start));
        w.WriteStartObject();
        w.WriteNumber(KeyBest, start.Best);
        w.WriteEndObject();
    }

    public static bool TryRead(ref Utf8JsonReader r, out int best, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        best = 0;
        problem = null;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem = "\"start\" is not an object";
            return false;
        }
        bool hasBest = false;
        while (true)
        {
            problem = GameRecordJson.NextMember(ref r, out string? name);
            if (problem != null) return false;
            if (name == null) break;
            if (name == KeyBest)
            {
                if (hasBest) { problem = "\"start.best\" appears twice"; return false; }
                hasBest = true;
                problem = GameRecordJson.ReadInt(ref r, "start." + KeyBest, 0, int.MaxValue, out best);
                if (problem != null) return false;
            }
            else r.Skip();
        }
        if (!hasBest) { problem = "\"start.best\" is missing"; return false; }
        return true;
    }
}
