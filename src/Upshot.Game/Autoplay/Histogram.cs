using System.Numerics;

namespace Upshot.Autoplay;

/// <summary>
/// Counts of non-negative values in log-linear buckets: exact below 128, within 1/64 above, so a
/// run of any length keeps its percentiles in the same few kilobytes.
/// </summary>
internal sealed class Histogram
{
    private const int PrecisionBits = 6;
    private const int SubBuckets = 1 << PrecisionBits;
    private const int ExactBelow = 2 * SubBuckets;
    private const int BucketCount = ExactBelow + (63 - PrecisionBits) * SubBuckets;

    private readonly long[] counts = new long[BucketCount];

    public long Count { get; private set; }

    public void Add(long value)
    {
        counts[IndexOf(Math.Max(0, value))]++;
        Count++;
    }

    /// <summary>The value at or below which a share <paramref name="p"/> of the values lie, rounded up to its bucket's top; 0 when empty.</summary>
    public long Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return UpperBound(i);
        }
        return UpperBound(counts.Length - 1);
    }

    private static int IndexOf(long v)
    {
        if (v < ExactBelow) return (int)v;
        int shift = 63 - BitOperations.LeadingZeroCount((ulong)v) - PrecisionBits;
        int mantissa = (int)(v >> shift);
        return ExactBelow + (shift - 1) * SubBuckets + (mantissa - SubBuckets);
    }

    private static long UpperBound(int index)
    {
        if (index < ExactBelow) return index;
        int shift = (index - ExactBelow) / SubBuckets + 1;
        long mantissa = SubBuckets + (index - ExactBelow) % SubBuckets;
        return ((mantissa + 1) << shift) - 1;
    }
}
