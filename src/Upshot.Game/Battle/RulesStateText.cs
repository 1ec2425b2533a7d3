using System.Globalization;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>
/// The rules' state that the saved-game document does not hold, kept beside it under its own key
/// so the document stays as it always was: the seed and the generator's state, the coin window,
/// the tick, and the tallies of turns, highest block, coins and merges. One line of fields
/// separated by ';': "r1", seed, generator state, coin draws left, coin draws (bits), tick, turns,
/// highest block, coins, merges, and last the FNV-1a 64 hash of the document it belongs to, so a
/// line left beside another document (an older game's, a hand-edited one) is never applied to it.
/// </summary>
internal static class RulesStateText
{
    private const string Version = "r1";
    private const int Fields = 11;

    // one reused buffer: a settled turn's only garbage is the text the store keeps
    private static readonly char[] buffer = new char[512];

    public static string Write(in GameStart s, string document)
    {
        int at = 0;
        Put(Version);
        Sep(); Num(s.Seed);
        Sep(); Num(s.RandomState);
        Sep(); Num((ulong)Math.Max(0, s.CoinDrawsLeft));
        Sep(); Num(s.CoinDraws);
        Sep(); Num((ulong)Math.Max(0L, s.Tick));
        Sep(); Num((ulong)Math.Max(0, s.Turns));
        Sep(); Num((ulong)Math.Max(0, s.HighestBlock));
        Sep(); Num((ulong)Math.Max(0, s.CoinsCollected));
        Sep(); Num((ulong)Math.Max(0, s.Merges));
        Sep(); Num(Hash(document));
        return new string(buffer, 0, at);

        void Put(string text)
        {
            text.AsSpan().CopyTo(buffer.AsSpan(at));
            at += text.Length;
        }
        void Sep() => buffer[at++] = ';';
        void Num(ulong v)
        {
            v.TryFormat(buffer.AsSpan(at), out int n, default, CultureInfo.InvariantCulture);
            at += n;
        }
    }

    /// <summary>Fills the rules' part of a restored start when <paramref name="text"/> belongs to <paramref name="document"/>.</summary>
    public static bool TryRead(string text, string document, ref GameStart s)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 512) return false;
        var f = text.Split(';');
        if (f.Length != Fields || f[0] != Version) return false;
        var c = CultureInfo.InvariantCulture;
        const NumberStyles n = NumberStyles.None;
        if (!ulong.TryParse(f[1], n, c, out ulong seed) || !ulong.TryParse(f[2], n, c, out ulong state)
            || !int.TryParse(f[3], n, c, out int left) || !uint.TryParse(f[4], n, c, out uint draws)
            || !long.TryParse(f[5], n, c, out long tick) || !int.TryParse(f[6], n, c, out int turns)
            || !int.TryParse(f[7], n, c, out int highest) || !int.TryParse(f[8], n, c, out int coins)
            || !int.TryParse(f[9], n, c, out int merges) || !ulong.TryParse(f[10], n, c, out ulong hash))
            return false;
        if (hash != Hash(document) || left > 32) return false;
        s.Seed = seed;
        s.RandomState = state;
        s.CoinDrawsLeft = left;
        s.CoinDraws = draws;
        s.Tick = tick;
        s.Turns = turns;
        s.HighestBlock = highest;
        s.CoinsCollected = coins;
        s.Merges = merges;
        return true;
    }

    /// <summary>FNV-1a 64 over the document's UTF-16 code units.</summary>
    public static ulong Hash(string document)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in document ?? "")
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }
}
