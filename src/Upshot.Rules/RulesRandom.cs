namespace Upshot.Rules;

/// <summary>
/// The game's generator: SplitMix64 over one 64-bit state. Each draw adds 0x9E3779B97F4A7C15 to
/// the state and mixes the sum (xor-shift 30, times 0xBF58476D1CE4E5B9, xor-shift 27, times
/// 0x94D049BB133111EB, xor-shift 31). A number below n is the high 32 bits of a draw times n,
/// shifted down 32. The state is a single integer, so a saved game and a record carry it whole.
/// </summary>
public static class RulesRandom
{
    public static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [0, n); 0 when n is not positive.</summary>
    public static int Below(ref ulong state, int n)
    {
        if (n <= 0) return 0;
        return (int)(((Next(ref state) >> 32) * (ulong)n) >> 32);
    }
}
