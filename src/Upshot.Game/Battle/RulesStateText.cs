using System.Globalization;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>
/// The rules' state that the saved-game document does not hold, kept beside it under its own key
/// so the document stays as it always was: the seed and the generator's state, the coin window,
/// the tick, and the tallies of turns, highest block, coins and merges. One line of fields
/// separated by ';': "r1", seed, generator state, coin draws left, coin draws (bits), tick, turns,
/// highest block, coins, merges, and last a hash of the document it belongs to (<see cref="Hash"/>), so a
/// line left beside another document (an older game's, a hand-edited one) is never applied to it.
/// </summary>
internal static class RulesStateText
{
    private const string Version = "r1";
    private const int Fields = 11;

    // one reused buffer: a settled turn's only garbage is the text the store keeps
    private static readonly char[] buffer = new char[512];

    /// <summary>The fields of the line, as a restored start takes them.</summary>
    public struct Line
    {
        public ulong Seed, RandomState;
        public int CoinDrawsLeft;
        public uint CoinDraws;
        public long Tick;
        public int Turns, HighestBlock, CoinsCollected, Merges;
    }

    public static string Write(in Line s, string document)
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

    /// <summary>
    /// A hash of the document: its UTF-16 code units taken four at a time as 64-bit words
    /// (little-endian; the last word padded with zeros), word i going into the i-th of four FNV-1a
    /// 64 lanes in turn, the four lanes then folded by FNV-1a. Four lanes do not wait on each
    /// other, so a settled turn's document hashes in a fraction of a microsecond.
    /// </summary>
    public static ulong Hash(string document)
    {
        const ulong Basis = 14695981039346656037UL, Prime = 1099511628211UL;
        var chars = (document ?? "").AsSpan();
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<char, ulong>(chars);
        ulong a = Basis, b = Basis, c = Basis, d = Basis;
        int i = 0;
        for (; i + 3 < words.Length; i += 4)
        {
            a = (a ^ Word(words[i])) * Prime;
            b = (b ^ Word(words[i + 1])) * Prime;
            c = (c ^ Word(words[i + 2])) * Prime;
            d = (d ^ Word(words[i + 3])) * Prime;
        }
        for (; i < words.Length; i++) a = (a ^ Word(words[i])) * Prime;
        ulong tail = 0;
        for (int k = words.Length * 4; k < chars.Length; k++) tail |= (ulong)chars[k] << (16 * (k - words.Length * 4));
        a = (a ^ tail) * Prime;
        ulong h = Basis;
        h = (h ^ a) * Prime;
        h = (h ^ b) * Prime;
        h = (h ^ c) * Prime;
        h = (h ^ d) * Prime;
        return h;
    }

    private static ulong Word(ulong w) => BitConverter.IsLittleEndian ? w : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(w);
}
